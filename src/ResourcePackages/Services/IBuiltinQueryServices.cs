namespace ResourcePackages.Services;

/// <summary>Tells whether a file of a package ships inside the app, in the read-only data folder.</summary>
public interface IBuiltinQueryServices
{
    /// <param name="packageName">The package's name.</param>
    /// <param name="fileName">The file's name as the manifest gives it.</param>
    /// <param name="fileCRC">The file's CRC text as the manifest gives it.</param>
    bool Query(string packageName, string fileName, string fileCRC);
}
