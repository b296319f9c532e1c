namespace ResourcePackages.Download;

/// <summary>A failed transfer of one file from one address.</summary>
public sealed class DownloadException : Exception
{
    public DownloadException(DownloadFailureKind kind, string fileName, string url, string message, int? statusCode = null,
        TimeSpan? retryAfter = null, Exception? inner = null)
        : base($"{fileName} from {url}: {message}", inner)
    {
        Kind = kind;
        FileName = fileName;
        Url = url;
        StatusCode = statusCode;
        RetryAfter = retryAfter;
    }

    public DownloadFailureKind Kind { get; }

    public string FileName { get; }

    public string Url { get; }

    public int? StatusCode { get; }

    /// <summary>The server's Retry-After, when it sent one (429, 503).</summary>
    public TimeSpan? RetryAfter { get; }
}
