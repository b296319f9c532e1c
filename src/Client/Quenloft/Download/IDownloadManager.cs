namespace Quenloft.Download;

/// <summary>The framework's download module; the package-based resource manager ignores it.</summary>
public interface IDownloadManager
{
    int TotalAgentCount { get; }
}
