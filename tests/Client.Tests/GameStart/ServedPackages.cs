using Client.GameStart;
using Engine.App;
using ResourcePackages.Manifests;

namespace Client.Tests.GameStart;

/// <summary>
/// A package set of <see cref="StepPackages"/> on the dev server (under "ABRes", as the version check asks for it),
/// an app that ships none of it, and one writable data folder that every world of the set shares, so each new
/// world is the next start of the same installation.
/// </summary>
internal sealed class ServedPackages : IDisposable
{
    public ServedPackages(StepPackages.Built packages)
    {
        Packages = packages;
        Servers = new StatusServers();
        DemoPackages.CopyTree(packages.Server, Path.Combine(Servers.PackageRoot, "ABRes"));
        Builtin = Path.Combine(Servers.Folder, "builtin");
        DemoPackages.CopyTree(Path.Combine(AppContext.BaseDirectory, "Builtin"), Builtin);
        File.WriteAllText(Path.Combine(Builtin, BuildinFileManifest.AssetName + ".asset"), """{"BuildinFiles":[]}""");
        File.WriteAllText(Path.Combine(Builtin, "PackageSigningKey.txt"), packages.PublicKeyPem);
        Persistent = Path.Combine(Servers.Folder, "persistent");
    }

    public StepPackages.Built Packages { get; }

    public StatusServers Servers { get; }

    public string Builtin { get; }

    public string Persistent { get; }

    /// <summary>Where the copied sound banks of a Windows player go (the worlds' app data folder).</summary>
    public string AppData => Path.GetFullPath(Path.Combine(Persistent, "..", "app-data"));

    public string VersionFolder => Path.Combine(Servers.PackageRoot, "ABRes", "Developer", "Windows", Packages.Version);

    /// <summary>The next start: a new engine on the shared folders, on a Windows player.</summary>
    public FlowWorld NewWorld(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork)
    {
        var world = FlowWorld.AgainstServers(RuntimePlatform.WindowsPlayer, servers: Servers, builtin: Builtin, persistent: Persistent);
        world.Host.Runtime.App.InternetReachability = reachability;
        return world;
    }

    /// <summary>A package's cache folder of downloaded files.</summary>
    public string CacheFiles(string package) => Path.Combine(Persistent, "Packages", package, "CacheFiles");

    /// <summary>The manifest entry of the file that holds <paramref name="address"/>, as the builder signed it.</summary>
    public ManifestFile FileOf(string package, string address)
    {
        string path = Path.Combine(VersionFolder, PackageManifest.FileNameFor(package, Packages.Version));
        var manifest = ManifestCodec.Open(File.ReadAllBytes(path), path, [PublicKey()], package, Packages.Version);
        var asset = manifest.FindAsset(address) ?? throw new ArgumentException($"{package} has no asset {address}.");
        return manifest.FindFile(asset.Bundle)!;
    }

    /// <summary>The cached copy of a file: named by its SHA-256; the raw package's files keep their extension.</summary>
    public string CachedPath(string package, ManifestFile file) =>
        Path.Combine(CacheFiles(package), file.Sha256 + (package == FlowWorld.Raw ? Path.GetExtension(file.FileName) : ""));

    /// <summary>Flips one byte of a file in place; its size stays, so only a content check can tell.</summary>
    public static void Damage(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Requests the server answered for a file of the version folder.</summary>
    public int RequestsFor(ManifestFile file) =>
        Servers.RequestsFor($"/ABRes/Developer/Windows/{Packages.Version}/{file.FileName}").Count;

    private System.Security.Cryptography.ECDsa PublicKey()
    {
        var key = System.Security.Cryptography.ECDsa.Create();
        key.ImportFromPem(Packages.PublicKeyPem);
        return key;
    }

    public void Dispose() => Servers.Dispose();
}
