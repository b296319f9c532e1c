namespace EndToEnd.Tests;

/// <summary>
/// One player's folders, kept across its runs: writable data, the app's data folder, the read-only data folder
/// (the login videos only: no package ships with the app) and its built-in resources.
/// </summary>
internal sealed class PlayerFolders
{
    public PlayerFolders(string root, string name)
    {
        string folder = Path.Combine(root, name);
        Persistent = Path.Combine(folder, "persistent");
        AppData = Path.Combine(folder, "app");
        Streaming = Path.Combine(folder, "streaming");
        Builtin = Path.Combine(folder, "builtin");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(AppData);
        TestFiles.CopyTree(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Streaming, sourceMayBeMissing: true);
        TestFiles.CopyTree(Path.Combine(AppContext.BaseDirectory, "Builtin"), Builtin, sourceMayBeMissing: true);
    }

    public string Persistent { get; }

    public string AppData { get; }

    public string Streaming { get; }

    public string Builtin { get; }

    /// <summary>The packages' signing key and built-in file list, as the build script gives the player.</summary>
    public void UseKeys(DemoBuild.Packages packages)
    {
        File.Copy(packages.PublicKey, Path.Combine(Builtin, "PackageSigningKey.txt"), overwrite: true);
        File.Copy(packages.BuiltinManifest, Path.Combine(Builtin, "BuildinFileManifest.asset"), overwrite: true);
    }
}
