using Engine.Assets;
using Engine.Core;
using ResourcePackages.Handles;
using ResourcePackages.Loading;

namespace ResourcePackages;

// Asset information and loads.
public sealed partial class ResourcePackage
{
    /// <summary>Every asset of the active manifest carrying <paramref name="tag"/>, in manifest order; empty when none.</summary>
    public AssetInfo[] GetAssetInfos(string tag) => GetAssetInfos([tag]);

    /// <summary>Every asset carrying any of the tags, in manifest order.</summary>
    public AssetInfo[] GetAssetInfos(string[] tags)
    {
        if (_manifest is null || IsDestroyed)
            return [];
        var list = new List<AssetInfo>();
        foreach (var asset in _manifest.Assets)
        {
            if (asset.Tags.Any(t => tags.Contains(t, StringComparer.Ordinal)))
                list.Add(new AssetInfo(PackageName, asset.Address, asset, _manifest.FindFile(asset.Bundle), null));
        }
        return list.ToArray();
    }

    public AssetInfo GetAssetInfo(string location)
    {
        if (IsDestroyed)
            return new AssetInfo(PackageName, location ?? "", null, null, $"Package \"{PackageName}\" is destroyed.");
        if (!IsReady)
            return new AssetInfo(PackageName, location ?? "", null, null, $"Package \"{PackageName}\" is not initialised.");
        if (string.IsNullOrEmpty(location))
            return new AssetInfo(PackageName, "", null, null, "The location is empty.");
        if (_manifest is null)
            return new AssetInfo(PackageName, location, null, null, $"Package \"{PackageName}\" has no manifest yet.");
        var asset = _manifest.FindAsset(location);
        if (asset is null)
            return new AssetInfo(PackageName, location, null, null, $"Package \"{PackageName}\" {PackageVersion} has no asset \"{location}\".");
        return new AssetInfo(PackageName, location, asset, _manifest.FindFile(asset.Bundle), null);
    }

    /// <summary>True when the location names an asset of the active manifest.</summary>
    public bool CheckLocationValid(string location) =>
        !string.IsNullOrEmpty(location) && IsReady && _manifest?.FindAsset(location) is not null;

    // ---------------------------------------------------------------- assets

    public AssetHandle LoadAssetSync<T>(string location) where T : class => LoadAssetSync(location, typeof(T));

    /// <summary>Loads now; the handle is done on return. A null type loads the asset as what its address says.</summary>
    public AssetHandle LoadAssetSync(string location, Type? type) => LoadAssetSync(GetAssetInfo(location), type);

    public AssetHandle LoadAssetSync(AssetInfo info, Type? type = null)
    {
        var provider = AssetProviderFor(info, type);
        var handle = new AssetHandle(provider);
        provider.RunSync();
        return handle;
    }

    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class => LoadAssetAsync(location, typeof(T), priority);

    /// <summary>Untyped asynchronous load: the asset as what its address says.</summary>
    public AssetHandle LoadAssetAsync(string location, uint priority = 0) => LoadAssetAsync(GetAssetInfo(location), null, priority);

    public AssetHandle LoadAssetAsync(string location, Type type, uint priority = 0) => LoadAssetAsync(GetAssetInfo(location), type, priority);

    /// <summary>
    /// Loads in the background; the handle turns done in the update phase. An asset already loaded gives a handle
    /// that is done at once. Higher priority starts first when more loads wait than run.
    /// </summary>
    public AssetHandle LoadAssetAsync(AssetInfo info, Type? type, uint priority = 0)
    {
        var provider = AssetProviderFor(info, type, out bool created);
        var handle = new AssetHandle(provider);
        if (created)
            _queue.Enqueue(provider, priority);
        return handle;
    }

    private Provider AssetProviderFor(AssetInfo info, Type? type) => AssetProviderFor(info, type, out _);

    /// <summary>The load of an asset another asset of this package refers to; the caller holds it and runs it.</summary>
    internal Provider AssetLoadFor(string location, Type type) => AssetProviderFor(GetAssetInfo(location), type);

    private Provider AssetProviderFor(AssetInfo info, Type? type, out bool created)
    {
        created = false;
        if (Refusal(info, raw: false) is { } refusal)
            return FailedProvider.Create(this, info, refusal);
        var requested = type ?? typeof(object);
        var key = (Kind: "asset", info.Address, requested);
        if (_providers.TryGetValue(key, out var existing) && !(existing.IsDone && existing.Status == OperationStatus.Failed))
            return existing;
        var provider = new AssetProvider(this, info, requested, key);
        _providers[key] = provider;
        created = true;
        return provider;
    }

    // ---------------------------------------------------------------- raw files

    /// <summary>Checks the raw file now; the handle gives its local path.</summary>
    public RawFileHandle LoadRawFileSync(string location) => LoadRawFileSync(GetAssetInfo(location));

    public RawFileHandle LoadRawFileSync(AssetInfo info)
    {
        var provider = RawProviderFor(info, out _);
        var handle = new RawFileHandle(provider);
        provider.RunSync();
        return handle;
    }

    public RawFileHandle LoadRawFileAsync(string location, uint priority = 0)
    {
        var provider = RawProviderFor(GetAssetInfo(location), out bool created);
        var handle = new RawFileHandle(provider);
        if (created)
            _queue.Enqueue(provider, priority);
        return handle;
    }

    private Provider RawProviderFor(AssetInfo info, out bool created)
    {
        created = false;
        if (Refusal(info, raw: true) is { } refusal)
            return FailedProvider.Create(this, info, refusal);
        var key = (Kind: "raw", info.Address);
        if (_providers.TryGetValue(key, out var existing) && !(existing.IsDone && existing.Status == OperationStatus.Failed))
            return existing;
        var provider = new RawFileProvider(this, info, key);
        _providers[key] = provider;
        created = true;
        return provider;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Loads a scene from the package and opens it (next to the open ones when additive).</summary>
    public SceneHandle LoadSceneAsync(string location, SceneLoadMode mode = SceneLoadMode.Single, bool suspendLoad = false, uint priority = 100)
    {
        var info = GetAssetInfo(location);
        if (Refusal(info, raw: false) is { } refusal)
            return new SceneHandle(FailedProvider.CreateScene(this, info, refusal));
        var provider = new SceneProvider(this, info, mode == SceneLoadMode.Additive, suspendLoad);
        _scenes.Add(provider);
        var handle = new SceneHandle(provider);
        _queue.Enqueue(provider, priority);
        return handle;
    }

    private string? Refusal(AssetInfo info, bool raw)
    {
        if (IsDestroyed)
            return $"Package \"{PackageName}\" is destroyed.";
        if (info.IsInvalid)
            return info.Error ?? $"Package \"{PackageName}\" has no asset \"{info.Location}\".";
        if (info.PackageName != PackageName)
            return $"Asset \"{info.Address}\" belongs to package \"{info.PackageName}\", not \"{PackageName}\".";
        if (raw && !info.File!.Raw)
            return $"Asset \"{info.Address}\" of package \"{PackageName}\" is in a bundle, not a raw file.";
        if (!raw && info.File!.Raw)
            return $"Asset \"{info.Address}\" of package \"{PackageName}\" is a raw file: load it as a raw file.";
        return null;
    }

    internal BundleRecord? AcquireBundle(string name, out string? error)
    {
        error = null;
        var file = _manifest?.FindFile(name);
        if (file is null || file.Raw)
        {
            error = $"Package \"{PackageName}\" has no bundle \"{name}\".";
            return null;
        }
        // Keyed by content, so a manifest update that changes a bundle never mixes old and new bytes.
        string key = file.Name + "|" + file.Sha256;
        if (!_bundles.TryGetValue(key, out var record))
            _bundles[key] = record = new BundleRecord(this, file);
        record.ResetIfFailed();
        record.ReferenceCount++;
        return record;
    }

    internal void OnProviderFinished(Provider provider) => _queue.OnFinished(provider);

    // ---------------------------------------------------------------- unloading

    /// <summary>
    /// Unloads every finished load that no handle holds (their assets are destroyed, scenes closed), then every
    /// bundle no load uses.
    /// </summary>
    public void UnloadUnusedAssets()
    {
        if (IsDestroyed)
            return;
        bool changed = true;
        // Releasing a template lets go of the assets it resolved, which may free more: repeat until stable.
        while (changed)
        {
            changed = false;
            foreach (var (key, provider) in _providers.ToArray())
            {
                if (provider.ReferenceCount > 0 || !provider.IsDone)
                    continue;
                _providers.Remove(key);
                provider.Destroy();
                changed = true;
            }
            foreach (var scene in _scenes.ToArray())
            {
                if (scene.ReferenceCount > 0 || !scene.IsDone)
                    continue;
                _scenes.Remove(scene);
                scene.Destroy();
                changed = true;
            }
        }
        foreach (var (key, record) in _bundles.ToArray())
        {
            if (record.ReferenceCount > 0)
                continue;
            record.Unload();
            _bundles.Remove(key);
        }
    }

    /// <summary>Loads that are cached, with their handle counts (for diagnostics and tests).</summary>
    internal int LoadedProviderCount => _providers.Count + _scenes.Count;

    internal int LoadedBundleCount => _bundles.Count(b => b.Value.State == BundleRecord.LoadState.Loaded);

    /// <param name="runtimeEnding">The engine runtime is being disposed: scenes and assets go with it, only files are closed.</param>
    internal void DestroyInternal(bool runtimeEnding = false)
    {
        if (IsDestroyed)
            return;
        _runtimeEnding = runtimeEnding;
        foreach (var downloader in _downloaders.ToArray())
            downloader.CancelDownload();
        IsDestroyed = true;
        _queue.Clear();
        foreach (var provider in _providers.Values.ToArray())
            provider.Destroy();
        foreach (var scene in _scenes.ToArray())
            scene.Destroy();
        _providers.Clear();
        _scenes.Clear();
        foreach (var record in _bundles.Values)
            record.Unload();
        _bundles.Clear();
        InitializeStatus = OperationStatus.None;
        if (!runtimeEnding)
            Log.Info($"Package \"{PackageName}\" destroyed.");
    }
}
