using Engine.Core;
using Engine.Tasks;
using Quenloft.ObjectPool;
using ResourcePackages;
using ResourcePackages.Handles;

namespace Quenloft.Resource;

// Asset loads. Every loaded asset is registered in the asset pool under the requested name, spawned once per
// load; UnloadAsset unspawns it and UnloadUnusedAssets releases what nothing spawns. Asynchronous loads of one
// name do not overlap: the first marks the name in flight, the others wait for the mark to go and then find
// the asset in the pool.
internal sealed partial class PackageResourceManager
{
    private const string AssetPoolName = "Asset Pool";

    public float AssetAutoReleaseInterval
    {
        get => AssetPool.AutoReleaseInterval;
        set => AssetPool.AutoReleaseInterval = value;
    }

    public int AssetCapacity
    {
        get => AssetPool.Capacity;
        set => AssetPool.Capacity = value;
    }

    public float AssetExpireTime
    {
        get => AssetPool.ExpireTime;
        set => AssetPool.ExpireTime = value;
    }

    public int AssetPriority
    {
        get => AssetPool.Priority;
        set => AssetPool.Priority = value;
    }

    private IObjectPool<AssetObject> AssetPool =>
        m_AssetPool ?? throw new QuenloftException("Asset pool is invalid: set the object pool manager first.");

    public HasAssetResult HasAsset(string assetName) =>
        ResourcePackageManager.CheckLocationValid(assetName) ? HasAssetResult.AssetOnDisk : HasAssetResult.NotExist;

    public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks) =>
        ToLoadAsset(assetName, null, 0, loadAssetCallbacks, null).Forget();

    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks) =>
        ToLoadAsset(assetName, assetType, 0, loadAssetCallbacks, null).Forget();

    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks) =>
        ToLoadAsset(assetName, null, priority, loadAssetCallbacks, null).Forget();

    public void LoadAsset(string assetName, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
        ToLoadAsset(assetName, null, 0, loadAssetCallbacks, userData).Forget();

    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks) =>
        ToLoadAsset(assetName, assetType, priority, loadAssetCallbacks, null).Forget();

    public void LoadAsset(string assetName, Type? assetType, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
        ToLoadAsset(assetName, assetType, 0, loadAssetCallbacks, userData).Forget();

    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
        ToLoadAsset(assetName, null, priority, loadAssetCallbacks, userData).Forget();

    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData) =>
        ToLoadAsset(assetName, assetType, priority, loadAssetCallbacks, userData).Forget();

    /// <summary>
    /// The asynchronous load. It runs inside the caller's call up to its first wait that is not already complete;
    /// outcomes reach the caller only through <paramref name="loadAssetCallbacks"/>. The priority is not used:
    /// every load runs at package priority 0.
    /// </summary>
    internal async Task ToLoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks? loadAssetCallbacks, object? userData)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            loadAssetCallbacks?.LoadAssetFailureCallback?.Invoke(assetName, LoadResourceStatus.AssetError, string.Empty, userData);
            return;
        }

        bool marked = false;
        bool answered = false;
        try
        {
            await TryWaitingLoading(assetName);

            // The test of the mark, the pool lookup and the marking run together, with no wait between them.
            var pooled = AssetPool.Spawn(assetName);
            if (pooled is not null)
            {
                // Taken now: should the record be released and reused for another asset during the yield, this
                // load still answers with the asset of its own name.
                object pooledAsset = pooled.Target!;
                await FrameTask.NextFrame();
                answered = true;
                loadAssetCallbacks?.LoadAssetSuccessCallback(assetName, pooledAsset, 0f, userData);
                return;
            }

            _assetLoadingList.Add(assetName);
            marked = true;
            loadAssetCallbacks?.LoadAssetUpdateCallback?.Invoke(assetName, 0f, userData);

            var handle = assetType is not null
                ? ResourcePackageManager.LoadAssetAsync(assetName, assetType, 0)
                : ResourcePackageManager.LoadAssetAsync(assetName, 0);
            await handle.Task;

            object? asset;
            try
            {
                asset = KeepLoadedAsset(assetName, handle);
            }
            finally
            {
                _assetLoadingList.Remove(assetName);
                marked = false;
            }

            answered = true;
            if (asset is not null)
                loadAssetCallbacks?.LoadAssetSuccessCallback(assetName, asset, 0f, userData);
            else
                loadAssetCallbacks?.LoadAssetFailureCallback?.Invoke(assetName, LoadResourceStatus.AssetError, string.Empty, userData);
        }
        catch (Exception ex) when (!answered)
        {
            // Without this, later loads of the name would wait for the mark forever and this one would never answer.
            if (marked)
                _assetLoadingList.Remove(assetName);
            loadAssetCallbacks?.LoadAssetFailureCallback?.Invoke(assetName, LoadResourceStatus.AssetError, ex.Message, userData);
            throw;
        }
    }

    /// <summary>Completes at once unless a load of the key is in flight; then when its mark is gone, tested once per frame.</summary>
    private Task TryWaitingLoading(string assetObjectKey)
    {
        if (!_assetLoadingList.Contains(assetObjectKey))
            return Task.CompletedTask;
        return WaitForMark(assetObjectKey);
    }

    private async Task WaitForMark(string assetObjectKey)
    {
        try
        {
            await FrameTask.WaitUntil(() => !_assetLoadingList.Contains(assetObjectKey));
        }
        catch (OperationCanceledException)
        {
            // A cancelled wait counts as done: the load goes on to the pool.
        }
    }

    public EngineObject? LoadAssetSync(string assetName, Type? assetType)
    {
        if (string.IsNullOrEmpty(assetName))
            throw new QuenloftException("Asset name is invalid.");
        var pooled = AssetPool.Spawn(assetName);
        if (pooled is not null)
            return pooled.Target as EngineObject;
        var handle = ResourcePackageManager.LoadAssetSync(assetName, assetType);
        return KeepLoadedAsset(assetName, handle) as EngineObject;
    }

    /// <summary>
    /// Files a finished load in the pool, spawned once, and answers its asset; null for a failed load, whose handle
    /// is released. An asset the pool already holds (a synchronous load that raced this one, or a second name for
    /// the same asset) is spawned again from its record, and the new handle is released.
    /// </summary>
    private object? KeepLoadedAsset(string assetName, AssetHandle handle)
    {
        if (handle.Status != OperationStatus.Succeed)
        {
            handle.Dispose();
            return null;
        }
        try
        {
            var pool = AssetPool;
            var asset = handle.AssetObject;
            if (asset is not null && pool.SpawnByTarget(asset) is { } pooled)
            {
                handle.Dispose();
                return pooled.Target;
            }
            var assetObject = AssetObject.Create(assetName, asset, handle, this);
            try
            {
                pool.Register(assetObject, true);
            }
            catch
            {
                ReferencePool.Release(assetObject);
                throw;
            }
            return asset;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public void UnloadAsset(object asset)
    {
        if (asset is null || m_AssetPool is null)
            return;
        m_AssetPool.Unspawn(asset);
    }

    public void UnloadUnusedAssets()
    {
        m_AssetPool?.ReleaseAllUnused();
        var package = ResourcePackageManager.TryGetPackage(MainPackageName);
        if (package is { InitializeStatus: OperationStatus.Succeed })
            package.UnloadUnusedAssets();
    }

    /// <summary>Names whose asynchronous load is in flight.</summary>
    internal string[] LoadingAssetNames => _assetLoadingList.ToArray();

    /// <summary>How often the pooled record of <paramref name="asset"/> is spawned; null when the pool has none.</summary>
    internal int? GetAssetSpawnCount(object asset) => (m_AssetPool as ObjectPool<AssetObject>)?.GetSpawnCount(asset);

    /// <summary>The package handle that the pooled record of <paramref name="asset"/> owns.</summary>
    internal AssetHandle? GetAssetHandle(object asset) => (m_AssetPool as ObjectPool<AssetObject>)?.FindObject(asset)?.AssetHandle;
}
