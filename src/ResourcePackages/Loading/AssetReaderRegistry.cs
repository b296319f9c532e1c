using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;

namespace ResourcePackages.Loading;

/// <summary>
/// Turns an asset's bytes into an engine asset, chosen by the type asked for and the address's extension (the
/// longest matching extension wins; later registrations win ties). Built in: templates (".prefab"), scenes
/// (".scene"), data assets (".asset", typed by the request or the manifest's data type) and text
/// assets (".bytes", ".dll.bytes", ".txt", ".json", ...); any asset can be read as a <see cref="TextAsset"/>.
/// Other parts add textures, shader-variant collections and the like with <see cref="Add"/>.
/// </summary>
public sealed class AssetReaderRegistry
{
    private readonly List<Reader> _readers = new();

    private sealed record Reader(Type Type, string[] Extensions, Func<AssetReadContext, object> Read);

    public AssetReaderRegistry()
    {
        Add(typeof(TextAsset), [".bytes", ".dll.bytes", ".pdb.bytes", ".txt", ".json", ".csv", ".xml", ".bnk", ".wem"],
            c => new TextAsset(c.Address, c.Bytes));
        Add(typeof(ObjectTemplate), [".prefab", ".prefab.json"], c => ObjectTemplate.Parse(c.Address, Decode(c.Bytes), c.Resolver));
        Add(typeof(SceneAsset), [".scene", ".scene.json"], c => SceneAsset.Parse(SceneNameOf(c.Address), Decode(c.Bytes), c.Resolver));
    }

    /// <summary>Teaches packages a new asset type. Extensions are matched case-insensitively at the end of the address.</summary>
    public void Add(Type assetType, string[] extensions, Func<AssetReadContext, object> read)
    {
        ArgumentNullException.ThrowIfNull(assetType);
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(read);
        lock (_readers)
            _readers.Insert(0, new Reader(assetType, extensions, read));
    }

    /// <summary>Reads the asset, or throws <see cref="InvalidDataException"/> saying why it cannot be read as asked.</summary>
    internal object Read(AssetReadContext context)
    {
        var requested = context.RequestedType;
        if (typeof(DataAsset).IsAssignableFrom(requested) || (IsGeneral(requested) && context.Address.EndsWith(".asset", StringComparison.OrdinalIgnoreCase)))
            return ReadData(context);
        Reader? best = null;
        int bestLength = -1;
        lock (_readers)
        {
            foreach (var reader in _readers)
            {
                if (!requested.IsAssignableFrom(reader.Type))
                    continue;
                foreach (var extension in reader.Extensions)
                {
                    if (extension.Length > bestLength && context.Address.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                    {
                        best = reader;
                        bestLength = extension.Length;
                    }
                }
            }
        }
        if (best is null && requested.IsAssignableFrom(typeof(TextAsset)))
            return new TextAsset(context.Address, context.Bytes);
        if (best is null)
            throw new InvalidDataException($"Asset \"{context.Address}\" of package \"{context.PackageName}\" cannot be read as {requested.Name}.");
        var asset = best.Read(context);
        if (!requested.IsInstanceOfType(asset))
            throw new InvalidDataException($"Asset \"{context.Address}\" read as {asset.GetType().Name}, not {requested.Name}.");
        return asset;
    }

    private static object ReadData(AssetReadContext context)
    {
        var type = context.RequestedType;
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            type = context.DataType is { Length: > 0 } name ? EngineRuntime.Current.Types.Resolve(name) ?? typeof(void) : typeof(void);
            if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract || !context.RequestedType.IsAssignableFrom(type))
                throw new InvalidDataException($"Data asset \"{context.Address}\" of package \"{context.PackageName}\" needs a known data type (asked for {context.RequestedType.Name}, manifest says \"{context.DataType}\").");
        }
        return DataAssetReader.Read(type, context.Address, Decode(context.Bytes), context.Resolver);
    }

    private static bool IsGeneral(Type type) => type == typeof(object) || type == typeof(Asset) || type == typeof(EngineObject);

    private static string SceneNameOf(string address)
    {
        string file = address[(address.LastIndexOf('/') + 1)..];
        int dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    internal static string Decode(byte[] bytes) =>
        new UTF8Encoding(false).GetString(bytes.AsSpan(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0));
}
