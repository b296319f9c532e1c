using System.Collections.Concurrent;
using System.Security.Cryptography;
using Engine.App;
using Engine.Core;
using ResourcePackages.Cache;
using ResourcePackages.Handles;
using ResourcePackages.Loading;
using ResourcePackages.Manifests;
using ResourcePackages.Operations;
using ResourcePackages.Security;
using ResourcePackages.Services;

namespace ResourcePackages;

/// <summary>
/// A named resource package: its play mode and services, its active (signed, verified) manifest, its cache in the
/// writable data folder and its copy in the read-only data folder, downloaders, and the loads of its assets.
/// Created by <see cref="ResourcePackageManager.CreatePackage"/>. Main thread only.
/// </summary>
public sealed partial class ResourcePackage
{
    private readonly PackageManagerState _manager;
    private readonly Dictionary<object, Provider> _providers = new();
    private readonly List<SceneProvider> _scenes = new();
    private readonly Dictionary<string, BundleRecord> _bundles = new(StringComparer.Ordinal);
    private readonly HashSet<ResourceDownloaderOperation> _downloaders = new();
    private readonly ConcurrentDictionary<string, string?> _builtinChecks = new(StringComparer.Ordinal);
    private readonly HashSet<string> _builtinWarned = new(StringComparer.Ordinal);
    private readonly LoadQueue _queue;
    private InitializeParameters? _parameters;
    private PackageManifest? _manifest;
    private bool _runtimeEnding;
    // Each initialisation and each manifest update takes a number; only the latest call's completion may change
    // the package, so calls that overlap end as the last one made says, whichever finishes last.
    private int _initializeCall;
    private int _manifestCall;

    internal ResourcePackage(PackageManagerState manager, string packageName)
    {
        _manager = manager;
        PackageName = packageName;
        _queue = new LoadQueue(() => _manager.Settings.MaxConcurrentLoads);
        Cache = new PackageCache(CacheRootOf(packageName), packageName);
    }

    public string PackageName { get; }

    public PlayMode PlayMode { get; private set; }

    /// <summary>None before the first initialisation, then the last initialisation's outcome.</summary>
    public OperationStatus InitializeStatus { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The active manifest's version; "" when the package has none yet.</summary>
    public string PackageVersion => _manifest?.PackageVersion ?? "";

    /// <summary>The active manifest (verified); null before one was found or fetched.</summary>
    public PackageManifest? ActiveManifest => _manifest;

    /// <summary>The package's folder in the writable data folder.</summary>
    public string CacheRoot => Cache.Root;

    /// <summary>The package's folder in the read-only data folder.</summary>
    public string BuiltinRoot => Path.Combine(EngineApplicationStreamingPath(), _manager.Settings.BuiltinFolderName, PackageName);

    internal PackageCache Cache { get; private set; }

    internal ResourcePackageSettings Settings => _manager.Settings;

    internal AssetReaderRegistry Readers => _manager.Readers;

    internal HttpClient Http => _manager.Http;

    /// <summary>The package is going away with its engine runtime: nothing may touch scenes or objects any more.</summary>
    internal bool RuntimeEnding => _runtimeEnding;

    internal IDecryptionServices? Decryption => _parameters?.DecryptionServices;

    /// <summary>The record of the last initialisation.</summary>
    internal InitializeParameters? Parameters => _parameters;

    private bool IsReady => !IsDestroyed && InitializeStatus == OperationStatus.Succeed;

    private string CacheRootOf(string packageName) =>
        Path.Combine(Application.PersistentDataPath, _manager.Settings.CacheFolderName, packageName);

    private static string EngineApplicationStreamingPath() => Application.StreamingAssetsPath;

    // ---------------------------------------------------------------- initialisation

    /// <summary>
    /// Initialises the package in the record's play mode. Host: takes the saved version's cached manifest, else
    /// the built-in copy's, else starts with none (the manifest update fetches one). Offline: the built-in copy's
    /// manifest is required. May be called again (new services; loaded assets stay).
    /// </summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        ThrowIfDestroyed();
        var operation = new InitializationOperation(PackageName);
        int call = ++_initializeCall;
        // An initialisation sets the active manifest too: a manifest update still under way is overtaken by it.
        ++_manifestCall;
        if (parameters is HostPlayModeParameters { RemoteServices: null })
        {
            InitializeStatus = OperationStatus.Failed;
            operation.FailLater(new PackageOperationException($"Package \"{PackageName}\": host mode needs remote services.", PackageName));
            return operation;
        }
        if (parameters.PlayMode is not (PlayMode.Host or PlayMode.Offline))
        {
            InitializeStatus = OperationStatus.Failed;
            operation.FailLater(new PackageOperationException($"Package \"{PackageName}\": play mode {parameters.PlayMode} is not supported.", PackageName));
            return operation;
        }
        InitializeStatus = OperationStatus.Processing;
        var cache = new PackageCache(CacheRootOf(PackageName), PackageName) { KeepFileExtension = parameters.KeepFileExtension };
        var keys = SafeKeys();
        bool downloading = _downloaders.Count > 0;
        string builtinRoot = BuiltinRoot;
        MainThreadAsync.Start(operation.Runtime, () => RunInitializationAsync(operation, parameters, cache, builtinRoot, keys, downloading, call));
        return operation;
    }

    /// <summary>Finds the start manifest on a worker, then applies it in the update phase unless a later call or a destroy came first.</summary>
    private async Task RunInitializationAsync(InitializationOperation operation, InitializeParameters parameters, PackageCache cache, string builtinRoot,
        IReadOnlyList<ECDsa> keys, bool downloading, int call)
    {
        var mode = parameters.PlayMode;
        PackageManifest? found = null;
        PackageOperationException? failure = null;
        try
        {
            found = await Task.Run(() => FindStartManifest(mode, cache, builtinRoot, keys, downloading)).ResumeInUpdate();
        }
        catch (Exception ex)
        {
            failure = ex as PackageOperationException ?? StartFailure(null, null, ex);
        }
        if (IsDestroyed)
        {
            operation.Fail(new PackageOperationException($"Package \"{PackageName}\" was destroyed during its initialisation.", PackageName));
            return;
        }
        if (call != _initializeCall)
        {
            operation.Fail(new PackageOperationException(
                $"Package \"{PackageName}\": a later initialisation was started before this one finished; the later one applies.", PackageName));
            return;
        }
        if (failure is not null)
        {
            InitializeStatus = OperationStatus.Failed;
            Log.Error(failure.Message);
            operation.Fail(failure);
            return;
        }
        _parameters = parameters;
        Cache = cache;
        PlayMode = mode;
        _manifest = found ?? (mode == PlayMode.Host && _manifest?.PackageName == PackageName ? _manifest : null);
        _builtinChecks.Clear();
        InitializeStatus = OperationStatus.Succeed;
        operation.PackageVersion = PackageVersion;
        operation.Finish(true);
    }

    /// <summary>An initialisation that failed at <paramref name="address"/> (reading <paramref name="version"/>, when known).</summary>
    private PackageOperationException StartFailure(string? version, string? address, Exception cause) =>
        new($"Package \"{PackageName}\" failed to initialise: {cause.Message}", PackageName, version, address, cause);

    private IReadOnlyList<ECDsa> SafeKeys()
    {
        try
        {
            return _manager.Settings.KeySource.GetKeys();
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException or IOException)
        {
            Log.Error($"The package signing keys cannot be read ({ex.Message}): no manifest can be trusted.");
            return [];
        }
    }

    private PackageManifest? FindStartManifest(PlayMode mode, PackageCache cache, string builtinRoot, IReadOnlyList<ECDsa> keys, bool downloading)
    {
        if (mode == PlayMode.Offline)
            return ReadBuiltinManifest(builtinRoot, keys, required: true);
        string? saved;
        byte[]? bytes;
        try
        {
            cache.EnsureFolders();
            if (!downloading)
                cache.DeleteTempFiles();
            saved = cache.ReadSavedVersion();
            bytes = saved is not null && IsVersionText(saved) ? cache.ReadManifest(saved) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw StartFailure(null, cache.Root, ex);
        }
        if (bytes is not null)
        {
            try
            {
                return ManifestCodec.Open(bytes, cache.ManifestPathOf(saved!), keys, PackageName, saved);
            }
            catch (ManifestException ex)
            {
                // A cached manifest that no longer verifies is dropped, never used; the update fetches it again.
                Log.Warning($"Package \"{PackageName}\": the cached manifest is refused and deleted: {ex.Message}");
                cache.DeleteManifest(saved!);
            }
        }
        return ReadBuiltinManifest(builtinRoot, keys, required: false);
    }

    private PackageManifest? ReadBuiltinManifest(string builtinRoot, IReadOnlyList<ECDsa> keys, bool required)
    {
        string versionFile = Path.Combine(builtinRoot, PackageName + ".version");
        if (!File.Exists(versionFile))
        {
            if (required)
                throw StartFailure(null, versionFile, new FileNotFoundException($"the read-only data folder has no version file {versionFile}.", versionFile));
            return null;
        }
        string version;
        try
        {
            version = File.ReadAllText(versionFile).Trim();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw StartFailure(null, versionFile, ex);
        }
        if (!IsVersionText(version))
            throw StartFailure(null, versionFile, new InvalidDataException($"the built-in version file {versionFile} holds no valid version."));
        string path = SafeNames.Combine(builtinRoot, PackageManifest.FileNameFor(PackageName, version));
        if (!File.Exists(path))
        {
            if (required)
                throw StartFailure(version, path, new FileNotFoundException($"the read-only data folder has no manifest {path}.", path));
            return null;
        }
        try
        {
            return ManifestCodec.Open(File.ReadAllBytes(path), path, keys, PackageName, version);
        }
        catch (ManifestException ex) when (!required)
        {
            Log.Warning($"Package \"{PackageName}\": the built-in manifest is refused: {ex.Message}");
            return null;
        }
        catch (Exception ex) when (ex is ManifestException or IOException or UnauthorizedAccessException)
        {
            throw StartFailure(version, path, ex);
        }
    }

    internal static bool IsVersionText(string version) => SafeNames.IsSafe(version) && !version.Contains('/');

    // ---------------------------------------------------------------- manifest update

    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion = true, int timeout = 60) =>
        UpdatePackageManifestAsync(packageVersion, autoSaveVersion, TimeSpan.FromSeconds(timeout));

    /// <summary>
    /// Makes the manifest of <paramref name="packageVersion"/> the active one: already active, cached, or fetched
    /// (main address, then fallback) within <paramref name="timeout"/>; it is verified before anything uses it.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, bool autoSaveVersion, TimeSpan timeout)
    {
        var operation = new UpdatePackageManifestOperation(this, packageVersion ?? "");
        int call = ++_manifestCall;
        if (!IsReady)
        {
            operation.FailLater(new PackageOperationException($"Package \"{PackageName}\" is not initialised.", PackageName, packageVersion));
            return operation;
        }
        if (packageVersion is null || !IsVersionText(packageVersion))
        {
            operation.FailLater(new PackageOperationException(
                $"Package \"{PackageName}\": \"{SafeNames.Printable(packageVersion)}\" is not a valid version.", PackageName, packageVersion));
            return operation;
        }
        if (_manifest?.PackageVersion == packageVersion)
        {
            var active = _manifest;
            MainThreadAsync.Start(operation.Runtime, () => RunManifestUpdateAsync(operation, active, null, autoSaveVersion, call));
            return operation;
        }
        if (PlayMode == PlayMode.Offline)
        {
            operation.FailLater(new PackageOperationException(
                $"Package \"{PackageName}\" is offline and has version \"{PackageVersion}\" only.", PackageName, packageVersion));
            return operation;
        }
        var remote = ((HostPlayModeParameters)_parameters!).RemoteServices!;
        string name = PackageManifest.FileNameFor(PackageName, packageVersion);
        string[] urls = [remote.GetRemoteMainURL(name), remote.GetRemoteFallbackURL(name)];
        var keys = SafeKeys();
        var cache = Cache;
        MainThreadAsync.Start(operation.Runtime, () => RunManifestUpdateAsync(operation, null,
            () => FetchManifestAsync(cache, packageVersion, urls, keys, timeout), autoSaveVersion, call));
        return operation;
    }

    /// <summary>
    /// Takes <paramref name="active"/>, or runs <paramref name="fetch"/> on a worker, and makes the manifest active
    /// in the update phase after it was found, unless a later call or a destroy came first.
    /// </summary>
    private async Task RunManifestUpdateAsync(UpdatePackageManifestOperation operation, PackageManifest? active,
        Func<Task<PackageManifest>>? fetch, bool autoSave, int call)
    {
        var manifest = active;
        if (fetch is not null)
        {
            try
            {
                manifest = await Task.Run(fetch).ResumeInUpdate();
            }
            catch (Exception ex)
            {
                var failure = ex as PackageOperationException ?? ManifestFailure(operation.PackageVersion, null, ex.Message, ex);
                Log.Error(failure.Message);
                operation.Fail(failure);
                return;
            }
            if (IsDestroyed)
            {
                operation.Fail(DestroyedDuringManifestUpdate(operation.PackageVersion));
                return;
            }
        }
        // Made active as a step of its own in the next update phase: the call numbers are read there, last.
        await MainThreadAsync.NextUpdate();
        if (IsDestroyed)
        {
            operation.Fail(DestroyedDuringManifestUpdate(operation.PackageVersion));
            return;
        }
        if (call != _manifestCall)
        {
            operation.Fail(new PackageOperationException(
                $"Package \"{PackageName}\": the manifest of {manifest!.PackageVersion} is not made active: a later call was made before this update finished.",
                PackageName, manifest.PackageVersion));
            return;
        }
        _manifest = manifest!;
        operation.Finish(true);
        if (autoSave)
            operation.SavePackageVersion();
    }

    private PackageOperationException DestroyedDuringManifestUpdate(string version) =>
        new($"Package \"{PackageName}\" was destroyed during the manifest update.", PackageName, version);

    /// <summary>A manifest update of <paramref name="version"/> that failed at <paramref name="address"/> for <paramref name="reason"/>.</summary>
    private PackageOperationException ManifestFailure(string version, string? address, string reason, Exception? cause) =>
        new($"Package \"{PackageName}\": the manifest of {version} could not be updated: {reason}", PackageName, version, address, cause);

    /// <summary>
    /// The cached copy of the version's manifest when it verifies, else the first address that gives one that
    /// verifies. A failure names every address tried; its address and cause are those of the last one.
    /// </summary>
    private async Task<PackageManifest> FetchManifestAsync(PackageCache cache, string version, string[] urls, IReadOnlyList<ECDsa> keys, TimeSpan timeout)
    {
        byte[]? cached;
        try
        {
            cached = cache.ReadManifest(version);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw ManifestFailure(version, cache.ManifestPathOf(version), ex.Message, ex);
        }
        if (cached is not null)
        {
            try
            {
                return ManifestCodec.Open(cached, cache.ManifestPathOf(version), keys, PackageName, version);
            }
            catch (ManifestException ex)
            {
                Log.Warning($"Package \"{PackageName}\": the cached manifest is refused and fetched again: {ex.Message}");
                cache.DeleteManifest(version);
            }
        }
        using var deadline = new CancellationTokenSource(timeout);
        var errors = new List<string>();
        string? lastUrl = null;
        Exception? lastCause = null;
        foreach (string url in urls.Distinct(StringComparer.Ordinal))
        {
            lastUrl = url;
            try
            {
                byte[] bytes = await GetBoundedAsync(url, _manager.Settings.MaxManifestBytes, deadline.Token).ConfigureAwait(false);
                var manifest = ManifestCodec.Open(bytes, url, keys, PackageName, version);
                cache.EnsureFolders();
                cache.WriteManifest(version, bytes);
                return manifest;
            }
            catch (OperationCanceledException ex)
            {
                lastCause = new TimeoutException($"no complete answer within {timeout.TotalSeconds:0.###} s", ex);
                errors.Add($"{url}: {lastCause.Message}");
                break;
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or ManifestException or InvalidDataException or UriFormatException or InvalidOperationException)
            {
                lastCause = ex;
                errors.Add(ex is ManifestException ? ex.Message : $"{url}: {ex.Message}");
            }
        }
        throw ManifestFailure(version, lastUrl, string.Join("; ", errors), lastCause);
    }

    private async Task<byte[]> GetBoundedAsync(string url, long maxBytes, CancellationToken cancellation)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidDataException("not an absolute http or https address");
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        if (response.StatusCode != System.Net.HttpStatusCode.OK)
            throw new InvalidDataException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength > maxBytes)
            throw new InvalidDataException($"the manifest is larger than {maxBytes} bytes");
        await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var memory = new MemoryStream();
        byte[] buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > maxBytes)
                throw new InvalidDataException($"the manifest is larger than {maxBytes} bytes");
            memory.Write(buffer, 0, read);
        }
        if (response.Content.Headers.ContentLength is long length && length != memory.Length)
            throw new InvalidDataException($"the manifest ended after {memory.Length} of {length} bytes");
        return memory.ToArray();
    }

    internal void SaveVersion(string version)
    {
        try
        {
            Cache.EnsureFolders();
            Cache.SaveVersion(version);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Package \"{PackageName}\": the version {version} cannot be saved: {ex.Message}");
        }
    }

    private void ThrowIfDestroyed() => ObjectDisposedException.ThrowIf(IsDestroyed, this);

    public override string ToString() => $"{PackageName} {PackageVersion} ({PlayMode}, {InitializeStatus})";
}
