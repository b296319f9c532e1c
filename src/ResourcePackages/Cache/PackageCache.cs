using System.Text;
using ResourcePackages.Manifests;
using ResourcePackages.Security;

namespace ResourcePackages.Cache;

/// <summary>
/// One package's folder in the writable data folder:
/// "{persistent}/{CacheFolderName}/{package}/" with "CacheFiles/" (files named by their SHA-256, optionally
/// with the manifest file's extension), "Manifests/" (signed manifests as fetched), "Temp/" (transfers in
/// progress; never read) and "{package}.version" (the saved version). Every write goes to Temp and is renamed
/// into place, so a reader never sees half a file.
/// </summary>
internal sealed class PackageCache
{
    public PackageCache(string root, string packageName)
    {
        PackageName = packageName;
        Root = Path.GetFullPath(root);
        CacheFilesFolder = Path.Combine(Root, "CacheFiles");
        ManifestsFolder = Path.Combine(Root, "Manifests");
        TempFolder = Path.Combine(Root, "Temp");
        VersionFile = Path.Combine(Root, packageName + ".version");
    }

    public string PackageName { get; }

    public string Root { get; }

    public string CacheFilesFolder { get; }

    public string ManifestsFolder { get; }

    public string TempFolder { get; }

    public string VersionFile { get; }

    public bool KeepFileExtension { get; set; }

    public void EnsureFolders()
    {
        Directory.CreateDirectory(CacheFilesFolder);
        Directory.CreateDirectory(ManifestsFolder);
        Directory.CreateDirectory(TempFolder);
    }

    /// <summary>The cache file of an entry: named by its SHA-256 (checked hex), so no manifest name reaches the path.</summary>
    public string PathOf(ManifestFile file) => Path.Combine(CacheFilesFolder, CacheNameOf(file));

    public string CacheNameOf(ManifestFile file)
    {
        if (!HexText.IsSha256(file.Sha256))
            throw new ArgumentException($"Entry \"{file.Name}\" has no valid SHA-256.");
        if (!KeepFileExtension)
            return file.Sha256;
        string extension = Path.GetExtension(file.FileName.AsSpan(file.FileName.LastIndexOf('/') + 1)).ToString();
        return SafeNames.IsSafe(file.Sha256 + extension) ? file.Sha256 + extension : file.Sha256;
    }

    public bool IsCached(ManifestFile file, CacheVerifyLevel level)
    {
        string path = PathOf(file);
        if (level == CacheVerifyLevel.Full)
            return FileDigest.Check(path, file) is null;
        var info = new FileInfo(path);
        return info.Exists && info.Length == file.Size;
    }

    public string NewTempPath(string stem) => Path.Combine(TempFolder, $"{stem}.{Guid.NewGuid():N}.part");

    /// <summary>Deletes transfers left by an earlier run (a kill or a crash); they are never resumed.</summary>
    public void DeleteTempFiles()
    {
        if (!Directory.Exists(TempFolder))
            return;
        foreach (var file in Directory.EnumerateFiles(TempFolder))
            TryDelete(file);
    }

    public string? ReadSavedVersion()
    {
        if (!File.Exists(VersionFile))
            return null;
        string text = File.ReadAllText(VersionFile, Encoding.UTF8).Trim();
        return text.Length == 0 ? null : text;
    }

    public void SaveVersion(string version) => WriteAtomic(VersionFile, Encoding.UTF8.GetBytes(version), flush: true);

    public string ManifestPathOf(string version)
    {
        string name = PackageManifest.FileNameFor(PackageName, version);
        return SafeNames.Combine(ManifestsFolder, name);
    }

    public byte[]? ReadManifest(string version)
    {
        string path = ManifestPathOf(version);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void WriteManifest(string version, byte[] bytes) => WriteAtomic(ManifestPathOf(version), bytes, flush: true);

    public void DeleteManifest(string version) => TryDelete(ManifestPathOf(version));

    /// <summary>Writes to a temporary name, flushes, and renames over the target.</summary>
    public void WriteAtomic(string path, byte[] bytes, bool flush)
    {
        Directory.CreateDirectory(TempFolder);
        string temp = NewTempPath(Path.GetFileName(path));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                stream.Write(bytes);
                stream.Flush(flush);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // Still open elsewhere or already gone: the next clean-up tries again.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
