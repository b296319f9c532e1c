using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using ResourcePackages.Handles;

namespace ResourcePackages.Loading;

/// <summary>
/// Resolves the assets a template or scene from a package names: from the same package first, then the built-in
/// resources. The handles it takes are released when the asset that owns it is unloaded.
/// </summary>
internal sealed class PackageAssetResolver : IAssetResolver
{
    private readonly ResourcePackage _package;
    private readonly List<AssetHandle> _handles = new();

    public PackageAssetResolver(ResourcePackage package) => _package = package;

    public object? LoadAsset(string address, Type type)
    {
        if (!_package.IsDestroyed && _package.CheckLocationValid(address))
        {
            var handle = _package.LoadAssetSync(address, type);
            if (handle.Status == OperationStatus.Succeed)
            {
                lock (_handles)
                    _handles.Add(handle);
                return handle.AssetObject;
            }
            handle.Release();
            return null;
        }
        return EngineRuntime.TryGetCurrent()?.Builtins.Load(address, type);
    }

    public void ReleaseAll()
    {
        AssetHandle[] handles;
        lock (_handles)
        {
            handles = _handles.ToArray();
            _handles.Clear();
        }
        foreach (var handle in handles)
            handle.Release();
    }
}
