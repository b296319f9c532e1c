using ResourcePackages.Security;

namespace ResourcePackages;

/// <summary>Settings of the package manager, fixed at <see cref="ResourcePackageManager.Initialize"/>.</summary>
public sealed class ResourcePackageSettings
{
    /// <summary>The public keys trusted for manifest signatures. Default: the built-in resource "PackageSigningKey".</summary>
    public IManifestKeySource KeySource { get; set; } = new BuiltinManifestKeySource();

    /// <summary>Folder under the persistent-data folder that holds every package's cache. Default "Packages".</summary>
    public string CacheFolderName { get; set; } = "Packages";

    /// <summary>Folder under the read-only data folder that holds the shipped package copies. Default "Packages".</summary>
    public string BuiltinFolderName { get; set; } = "Packages";

    /// <summary>Asynchronous loads that run at once per package; more wait in priority order. Default 8.</summary>
    public int MaxConcurrentLoads { get; set; } = 8;

    /// <summary>How a cached file is checked before it counts as present. Default: size (files were verified when written).</summary>
    public CacheVerifyLevel CacheVerifyLevel { get; set; } = CacheVerifyLevel.Size;

    /// <summary>Each downloaded file's data is flushed to the disk before it is renamed into place (in groups). Default true.</summary>
    public bool FlushToDisk { get; set; } = true;

    /// <summary>First retry delay of a failed transfer; doubles per attempt, with jitter. Default 0.5 s.</summary>
    public TimeSpan RetryBaseDelay { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Longest retry delay. Default 10 s.</summary>
    public TimeSpan RetryMaxDelay { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A manifest larger than this is refused before it is read whole. Default 256 MiB.</summary>
    public long MaxManifestBytes { get; set; } = 256L << 20;

    /// <summary>Read buffer of one transfer. Default 128 KiB.</summary>
    public int TransferBufferSize { get; set; } = 128 * 1024;

    /// <summary>The HTTP handler for every request; null makes a loopback-friendly one with no proxy.</summary>
    public HttpMessageHandler? HttpHandler { get; set; }
}
