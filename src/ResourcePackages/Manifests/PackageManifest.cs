using System.Text.Json.Serialization;

namespace ResourcePackages.Manifests;

/// <summary>
/// What one version of a package holds: its files (bundles and raw files) and its assets. Travels signed
/// (<see cref="ManifestCodec"/>); nothing in it is used before the signature and every name were checked.
/// </summary>
public sealed class PackageManifest
{
    public const int CurrentFormat = 1;

    public int FormatVersion { get; set; } = CurrentFormat;

    public string PackageName { get; set; } = "";

    public string PackageVersion { get; set; } = "";

    /// <summary>UTC build time, ISO 8601; informational.</summary>
    public string BuildTime { get; set; } = "";

    public List<ManifestFile> Files { get; set; } = new();

    public List<ManifestAsset> Assets { get; set; } = new();

    [JsonIgnore]
    internal Dictionary<string, ManifestFile> FilesByName { get; private set; } = new(StringComparer.Ordinal);

    [JsonIgnore]
    internal Dictionary<string, ManifestAsset> AssetsByAddress { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The manifest's file name for a package version: "{package}_{version}.manifest".</summary>
    public static string FileNameFor(string packageName, string packageVersion) => $"{packageName}_{packageVersion}.manifest";

    public ManifestFile? FindFile(string name) => FilesByName.GetValueOrDefault(name);

    public ManifestAsset? FindAsset(string address) => AssetsByAddress.GetValueOrDefault(address);

    internal void BuildLookups()
    {
        FilesByName = new Dictionary<string, ManifestFile>(Files.Count, StringComparer.Ordinal);
        foreach (var file in Files)
            FilesByName.Add(file.Name, file);
        AssetsByAddress = new Dictionary<string, ManifestAsset>(Assets.Count, StringComparer.Ordinal);
        foreach (var asset in Assets)
            AssetsByAddress.Add(asset.Address, asset);
    }
}
