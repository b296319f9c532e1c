namespace ResourcePackages.Download;

/// <summary>A failed transfer of one file from one address.</summary>
public sealed class DownloadException : Exception
{
    public DownloadException(DownloadFailureKind kind, string fileName, string url, string message, int? statusCode = null,
        TimeSpan? retryAfter = null, Exception? inner = null, string? folder = null)
        : base($"{fileName} from {url}: {message}", inner)
    {
        Folder = folder;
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

    /// <summary>For <see cref="DownloadFailureKind.Disk"/>: the local folder that could not be written.</summary>
    public string? Folder { get; }

    /// <summary>The server's Retry-After, when it sent one (429, 503).</summary>
    public TimeSpan? RetryAfter { get; }
}
