using ResourcePackages.Bundles;

namespace PackageBuilder;

/// <summary>Inputs and outputs of one build.</summary>
public sealed class BuildOptions
{
    /// <summary>The content folder; addresses are paths relative to it.</summary>
    public required string ContentRoot { get; set; }

    public required PackageDescription Description { get; set; }

    /// <summary>
    /// Files from outside the content folder, by the address they take in it: build outputs such as compiled code
    /// modules and metadata images. An address the content folder already has is refused.
    /// </summary>
    public Dictionary<string, string> ExtraFiles { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The server folder: "{ServerOut}/{Channel}/{Platform}/Version.txt" and the version folder beside it, for each platform.</summary>
    public required string ServerOut { get; set; }

    /// <summary>The read-only data folder to fill with package copies ("{StreamingOut}/{BuiltinFolderName}/{package}/"); null skips them.</summary>
    public string? StreamingOut { get; set; }

    public string BuiltinFolderName { get; set; } = "Packages";

    /// <summary>Where to write the built-in file list (the "BuildinFileManifest" data asset); null skips it.</summary>
    public string? BuiltinManifestOut { get; set; }

    public string Channel { get; set; } = "Developer";

    /// <summary>The platform folder of the build: the first of <see cref="Platforms"/>; setting it makes it the only one.</summary>
    public string Platform
    {
        get => Platforms.Count > 0 ? Platforms[0] : "";
        set => Platforms = [value];
    }

    /// <summary>
    /// Every platform folder that gets the build, each with the same version file, signed manifests and package
    /// files (the packages hold nothing that differs by platform).
    /// </summary>
    public IReadOnlyList<string> Platforms { get; set; } = ["Windows"];

    public string LatestVersion { get; set; } = "1.0.0";

    public string InternalVersion { get; set; } = "1";

    /// <summary>The private signing key (PKCS#8 PEM). Never committed.</summary>
    public required string PrivateKeyPath { get; set; }

    /// <summary>Creates a P-256 key pair at <see cref="PrivateKeyPath"/> when there is none (local development only).</summary>
    public bool CreateKeyIfMissing { get; set; }

    /// <summary>Writes the matching public key (PEM) here, for the player's built-in resources; null skips it.</summary>
    public string? PublicKeyOut { get; set; }

    public byte ScrambleKey { get; set; } = BundleScrambler.DefaultKey;

    /// <summary>The package version: latest and internal version joined by a point.</summary>
    public string PackageVersion => $"{LatestVersion}.{InternalVersion}";
}
