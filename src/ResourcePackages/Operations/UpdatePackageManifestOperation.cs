using Engine.Core;

namespace ResourcePackages.Operations;

/// <summary>Brings a package's active manifest to a version; on success it is the active manifest.</summary>
public sealed class UpdatePackageManifestOperation : PackageOperation
{
    private readonly ResourcePackage _package;

    internal UpdatePackageManifestOperation(ResourcePackage package, string packageVersion)
    {
        _package = package;
        PackageVersion = packageVersion;
    }

    public string PackageVersion { get; }

    /// <summary>Saves the updated version, so the next start uses it without asking the server. Only after success.</summary>
    public void SavePackageVersion()
    {
        if (Status != OperationStatus.Succeed)
        {
            Log.Warning($"Package \"{_package.PackageName}\": the manifest update to {PackageVersion} did not succeed; its version is not saved.");
            return;
        }
        _package.SaveVersion(PackageVersion);
    }
}
