namespace ResourcePackages;

/// <summary>
/// A package's local file did not match its entry in the signed manifest when it was read. Nothing of it should be
/// used. When <see cref="Deleted"/> is set, the file was the package's cached copy and is gone, so the next
/// downloader lists it again.
/// </summary>
public sealed class FileCheckException : IOException
{
    internal FileCheckException(string packageName, string fileName, string message, bool deleted)
        : base(message)
    {
        PackageName = packageName;
        FileName = fileName;
        Deleted = deleted;
    }

    public string PackageName { get; }

    /// <summary>The file's name in the manifest (on the server and in the read-only data folder).</summary>
    public string FileName { get; }

    /// <summary>The damaged cached copy was deleted: a download fetches the file again.</summary>
    public bool Deleted { get; }
}
