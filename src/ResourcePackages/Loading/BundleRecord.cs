using ResourcePackages.Bundles;
using ResourcePackages.Manifests;
using ResourcePackages.Services;

namespace ResourcePackages.Loading;

/// <summary>
/// One bundle of a package while assets use it: loading, loaded or failed, with the stream a decryption service
/// handed over (kept while loaded, disposed on unload). Counted by the loads that hold it. Main thread only.
/// </summary>
internal sealed class BundleRecord
{
    private readonly ResourcePackage _package;
    private AssetBundleCreateRequest? _pending;

    public BundleRecord(ResourcePackage package, ManifestFile file)
    {
        _package = package;
        File = file;
    }

    public enum LoadState
    {
        NotLoaded,
        Loading,
        Loaded,
        Failed,
    }

    public ManifestFile File { get; }

    public LoadState State { get; private set; }

    public AssetBundle? Bundle { get; private set; }

    public Stream? ManagedStream { get; private set; }

    /// <summary>The local file the bundle was loaded from.</summary>
    public string? LocalPath { get; private set; }

    public string? Error { get; private set; }

    public int ReferenceCount { get; set; }

    /// <summary>A failed bundle is tried again by the next load that needs it (it may have been downloaded since).</summary>
    public void ResetIfFailed()
    {
        if (State != LoadState.Failed)
            return;
        State = LoadState.NotLoaded;
        Error = null;
    }

    public void BeginAsync()
    {
        if (State != LoadState.NotLoaded || !TryStart(out string path, out var decryption))
            return;
        try
        {
            if (decryption is not null)
            {
                _pending = decryption.LoadBundleAsync(new DecryptFileInfo(File.Name, path, File.ContentCrcValue), out var stream);
                ManagedStream = stream;
            }
            else
            {
                _pending = AssetBundle.LoadFromFileAsync(path, File.ContentCrcValue);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BundleFormatException or InvalidOperationException)
        {
            Fail(ex.Message);
        }
    }

    /// <summary>True once the load has ended, either way.</summary>
    public bool Poll()
    {
        if (State == LoadState.Loading && _pending is { IsDone: true })
            Settle();
        return State is LoadState.Loaded or LoadState.Failed;
    }

    public void LoadSync()
    {
        if (State == LoadState.Loading && _pending is not null)
        {
            _pending.WaitForCompletion();
            Settle();
            return;
        }
        if (State != LoadState.NotLoaded || !TryStart(out string path, out var decryption))
            return;
        try
        {
            AssetBundle? bundle;
            if (decryption is not null)
            {
                bundle = decryption.LoadBundle(new DecryptFileInfo(File.Name, path, File.ContentCrcValue), out var stream);
                ManagedStream = stream;
            }
            else
            {
                bundle = AssetBundle.LoadFromFile(path, File.ContentCrcValue);
            }
            if (bundle is null)
            {
                Fail(AssetBundle.LastLoadError ?? "the load gave no bundle");
                return;
            }
            Bundle = bundle;
            State = LoadState.Loaded;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BundleFormatException or InvalidOperationException)
        {
            Fail(ex.Message);
        }
    }

    /// <summary>
    /// Marks the bundle loading and finds its local file and, when it is scrambled, the decryption service (else
    /// <paramref name="decryption"/> is null); false, with the bundle failed, when either is missing.
    /// </summary>
    private bool TryStart(out string path, out IDecryptionServices? decryption)
    {
        State = LoadState.Loading;
        path = "";
        decryption = null;
        LocalPath = null;
        string? resolved = _package.ResolveLocalPath(File, out string? error);
        if (resolved is null)
        {
            Fail(error!);
            return false;
        }
        LocalPath = path = resolved;
        if (File.Encrypted)
        {
            decryption = _package.Decryption;
            if (decryption is null)
            {
                Fail("it is scrambled and the package has no decryption service");
                return false;
            }
        }
        return true;
    }

    private void Settle()
    {
        var request = _pending!;
        _pending = null;
        if (request.AssetBundle is { } bundle)
        {
            Bundle = bundle;
            State = LoadState.Loaded;
        }
        else
        {
            Fail(request.Error ?? "the load gave no bundle");
        }
    }

    private void Fail(string reason)
    {
        State = LoadState.Failed;
        // Closed first, so a damaged cached copy can be deleted below.
        ManagedStream?.Dispose();
        ManagedStream = null;
        string? found = LocalPath is { } path ? _package.CheckAfterFailedLoad(File, path) : null;
        Error = $"Bundle \"{File.Name}\" of package \"{_package.PackageName}\" failed to load: {reason}" + (found is null ? "" : " " + found);
    }

    public void Unload()
    {
        if (_pending is not null)
        {
            // A load still in flight: let it finish, then drop what it made.
            _pending.WaitForCompletion();
            Settle();
        }
        Bundle?.Unload();
        Bundle = null;
        ManagedStream?.Dispose();
        ManagedStream = null;
        State = LoadState.NotLoaded;
    }
}
