using System.Text;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// Resources shipped beside the executable (the Builtin folder), loaded by name without extension and by type.
/// A missing name gives null. Loaded assets are cached per name and type. Besides templates, scenes and text, a
/// store reads the asset types of its runtime (<see cref="AssetTypeRegistry"/>).
/// </summary>
public sealed class BuiltinResources : IAssetResolver
{
    private readonly Dictionary<(string, Type), object> _cache = new();
    private readonly List<(Type Type, string[] Extensions, Func<AssetSource, object> Read)> _readers = new();

    /// <summary>A store of the files under <paramref name="root"/> that reads the current runtime's asset types.</summary>
    public BuiltinResources(string root)
        : this(root, EngineRuntime.TryGetCurrent())
    {
    }

    internal BuiltinResources(string root, EngineRuntime? runtime)
    {
        Root = Path.GetFullPath(root);
        AddReader(typeof(ObjectTemplate), [".prefab", ".prefab.json"], s => ObjectTemplate.Parse(s.Name, Decode(s.Bytes), this));
        AddReader(typeof(SceneAsset), [".scene", ".scene.json"], s => SceneAsset.Parse(s.Name, Decode(s.Bytes), this));
        AddReader(typeof(TextAsset), ["", ".json", ".txt", ".bytes", ".csv", ".xml"], s => new TextAsset(s.Name, s.Bytes));
        runtime?.AssetTypes.AddTo(this);
    }

    public string Root { get; }

    /// <summary>Teaches the store a new asset type (textures, shaders, videos ...). Later readers win.</summary>
    public void AddReader(Type type, string[] extensions, Func<AssetSource, object> read) =>
        _readers.Insert(0, (type, extensions, read));

    public T? Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    public object? Load(string name, Type type)
    {
        if (!IsSafeName(name))
        {
            Log.Error($"Built-in resource name \"{name}\" is not a plain relative name.");
            return null;
        }
        if (_cache.TryGetValue((name, type), out var cached) && (cached is not EngineObject o || EngineObject.IsAlive(o)))
            return cached;
        var loaded = LoadUncached(name, type);
        if (loaded is not null)
            _cache[(name, type)] = loaded;
        return loaded;
    }

    object? IAssetResolver.LoadAsset(string address, Type type) => Load(address, type);

    /// <summary>The file a name maps to for a type, or null.</summary>
    public string? FindFile(string name, Type type)
    {
        foreach (var extension in ExtensionsFor(type))
        {
            string path = Path.Combine(Root, name + extension);
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    private object? LoadUncached(string name, Type type)
    {
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            string? dataPath = FindFile(name, type);
            return dataPath is null ? null : DataAssetReader.Read(type, name, Decode(File.ReadAllBytes(dataPath)), this);
        }
        foreach (var (readerType, extensions, read) in _readers)
        {
            if (!type.IsAssignableFrom(readerType))
                continue;
            foreach (var extension in extensions)
            {
                string path = Path.Combine(Root, name + extension);
                if (File.Exists(path))
                    return read(new AssetSource(name, path, File.ReadAllBytes(path)));
            }
        }
        return null;
    }

    private IEnumerable<string> ExtensionsFor(Type type)
    {
        if (typeof(DataAsset).IsAssignableFrom(type))
            return [".asset", ".asset.json"];
        return _readers.Where(r => type.IsAssignableFrom(r.Type)).SelectMany(r => r.Extensions);
    }

    private static bool IsSafeName(string name) =>
        !string.IsNullOrEmpty(name) && !Path.IsPathRooted(name) && !name.Contains('\\') && !name.Contains(':')
        && !name.Split('/').Any(part => part is ".." or "." or "") && !name.Any(char.IsControl);

    private static string Decode(byte[] bytes) =>
        new UTF8Encoding(false).GetString(bytes.AsSpan(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0));
}
