namespace ResourcePackages.Operations;

/// <summary>A package's initialisation: succeeds with the version it found (empty when it found none yet).</summary>
public sealed class InitializationOperation : PackageOperation
{
    internal InitializationOperation(string packageName) => PackageName = packageName;

    public string PackageName { get; }

    /// <summary>The version of the manifest the package started with: saved, built in, or "" when none.</summary>
    public string PackageVersion { get; internal set; } = "";
}
