namespace ResourcePackages.Operations;

/// <summary>Deletes cache files that the active manifest no longer lists.</summary>
public sealed class ClearUnusedCacheFilesOperation : PackageOperation
{
    internal ClearUnusedCacheFilesOperation()
    {
    }

    /// <summary>Full paths of the files deleted.</summary>
    public IReadOnlyList<string> ClearedFiles { get; internal set; } = [];
}
