using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// The asset types a runtime's built-in stores read besides templates, scenes and text. The hosts add the engine's
/// own (textures, fonts, shaders, materials, renderer assets, volume profiles); each store made for the runtime
/// learns them in the order they were added, so later ones win. A reader gets the file and the store it is read
/// from, for the assets it refers to.
/// </summary>
public sealed class AssetTypeRegistry
{
    private readonly List<(Type Type, string[] Extensions, Func<AssetSource, IAssetResolver, object> Read)> _types = new();

    public void Add(Type type, string[] extensions, Func<AssetSource, IAssetResolver, object> read)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(read);
        lock (_types)
            _types.Add((type, extensions, read));
    }

    internal void AddTo(BuiltinResources store)
    {
        lock (_types)
        {
            foreach (var (type, extensions, read) in _types)
                store.AddReader(type, extensions, s => read(s, store));
        }
    }
}
