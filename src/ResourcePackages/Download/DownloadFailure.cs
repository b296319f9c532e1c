namespace ResourcePackages.Download;

/// <summary>A file that failed every attempt: the last failure, and how many attempts were made.</summary>
public sealed record DownloadFailure(string FileName, string Url, DownloadFailureKind Kind, string Message, int Attempts, int? StatusCode);
