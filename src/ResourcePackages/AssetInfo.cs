using ResourcePackages.Manifests;

namespace ResourcePackages;

/// <summary>What a package knows of one asset location. An unknown location gives an invalid info with an error.</summary>
public sealed class AssetInfo
{
    internal AssetInfo(string packageName, string location, ManifestAsset? asset, ManifestFile? file, string? error)
    {
        PackageName = packageName;
        Location = location;
        Asset = asset;
        File = file;
        Error = error;
    }

    public string PackageName { get; }

    /// <summary>The location the info was asked for.</summary>
    public string Location { get; }

    /// <summary>The asset's address, which is its asset path ("Assets/.../Main.prefab").</summary>
    public string Address => Asset?.Address ?? Location;

    public string AssetPath => Address;

    /// <summary>The bundle or raw file that holds the asset.</summary>
    public string BundleName => File?.Name ?? "";

    /// <summary>The kind the builder recorded ("prefab", "scene", "text", "data", ...).</summary>
    public string AssetType => Asset?.Type ?? "";

    public IReadOnlyList<string> Tags => Asset?.Tags ?? (IReadOnlyList<string>)[];

    public bool IsInvalid => Asset is null || File is null;

    public string? Error { get; }

    internal ManifestAsset? Asset { get; }

    internal ManifestFile? File { get; }

    public bool HasTag(string tag) => Asset?.Tags.Contains(tag, StringComparer.Ordinal) ?? false;

    public override string ToString() => Address;
}
