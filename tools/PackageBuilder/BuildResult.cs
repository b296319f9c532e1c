using ResourcePackages.Manifests;

namespace PackageBuilder;

public sealed record BuildResult(string PackageVersion, string VersionFolder, IReadOnlyList<BuiltPackage> Packages);

/// <summary>One built package: its manifest, and the file names copied into the read-only data folder.</summary>
public sealed record BuiltPackage(PackageManifest Manifest, IReadOnlyList<string> BuiltinFileNames);
