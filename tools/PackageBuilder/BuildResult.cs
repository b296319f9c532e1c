using ResourcePackages.Manifests;

namespace PackageBuilder;

/// <summary>What one build wrote; <see cref="VersionFolder"/> is the first platform's of <see cref="VersionFolders"/>.</summary>
public sealed record BuildResult(string PackageVersion, string VersionFolder, IReadOnlyList<BuiltPackage> Packages)
{
    public IReadOnlyList<string> VersionFolders { get; init; } = [VersionFolder];
}

/// <summary>One built package: its manifest, and the file names copied into the read-only data folder.</summary>
public sealed record BuiltPackage(PackageManifest Manifest, IReadOnlyList<string> BuiltinFileNames);
