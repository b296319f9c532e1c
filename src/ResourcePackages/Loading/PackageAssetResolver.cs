using Engine.Assets;
using Engine.Core;
using Engine.Scenes;

namespace ResourcePackages.Loading;

/// <summary>
/// Resolves the assets a template or scene from a package names: from the same package first, then the built-in
/// resources. It holds each load it makes, as a handle would, until the asset that owns it is unloaded.
/// </summary>
internal sealed class PackageAssetResolver : IAssetResolver
{
    private readonly ResourcePackage _package;
    private readonly List<HeldLoad> _held = new();

    public PackageAssetResolver(ResourcePackage package) => _package = package;

    public object? LoadAsset(string address, Type type)
    {
        if (!_package.IsDestroyed && _package.CheckLocationValid(address))
        {
            var load = new HeldLoad(_package.AssetLoadFor(address, type));
            load.Provider.RunSync();
            if (load.IsValid && load.Provider.Status == OperationStatus.Succeed)
            {
                lock (_held)
                    _held.Add(load);
                return load.Provider.Result;
            }
            load.Release();
            return null;
        }
        return EngineRuntime.TryGetCurrent()?.Builtins.Load(address, type);
    }

    public void ReleaseAll()
    {
        HeldLoad[] held;
        lock (_held)
        {
            held = _held.ToArray();
            _held.Clear();
        }
        foreach (var load in held)
            load.Release();
    }

    /// <summary>One load the owning asset refers to, counted by the load until released.</summary>
    private sealed class HeldLoad : ILoadReference
    {
        private bool _released;

        public HeldLoad(Provider provider)
        {
            Provider = provider;
            provider.AddReference(this);
        }

        public Provider Provider { get; }

        public bool IsValid => !_released && !Provider.IsDestroyed;

        public void OnLoadFinished()
        {
        }

        public void Release()
        {
            if (_released)
                return;
            _released = true;
            Provider.RemoveReference(this);
        }
    }
}
