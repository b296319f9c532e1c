using Engine.Assets;
using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// The shaders of one runtime by name, and the global values and keywords every material falls back on. Shaders
/// register when they are loaded; <see cref="Find"/> also looks through the built-in resources.
/// </summary>
public sealed partial class ShaderLibrary
{
    private readonly EngineRuntime _runtime;
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ShaderValue> _globals = new(StringComparer.Ordinal);
    private readonly HashSet<string> _globalKeywords = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _builtinFiles;

    private ShaderLibrary(EngineRuntime runtime) => _runtime = runtime;

    public static ShaderLibrary Of(EngineRuntime runtime) => runtime.GetService(static r => new ShaderLibrary(r));

    public static ShaderLibrary Current => Of(EngineRuntime.Current);

    public IReadOnlyCollection<Shader> Shaders => _shaders.Values;

    /// <summary>Makes a shader findable by its name; a later shader of the same name replaces it.</summary>
    public void Register(Shader shader) => _shaders[shader.Name] = shader;

    public Shader? Find(string name)
    {
        if (_shaders.TryGetValue(name, out var shader) && !shader.IsDestroyed)
            return shader;
        var builtins = BuiltinShaderFiles();
        if (!builtins.TryGetValue(name, out var path))
            return FindEngineShader(name);
        try
        {
            shader = Shader.Parse(File.ReadAllText(path), path);
        }
        catch (ShaderFormatException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
        Register(shader);
        return shader;
    }

    public bool IsKeywordEnabled(string keyword) => _globalKeywords.Contains(keyword);

    public void EnableKeyword(string keyword) => _globalKeywords.Add(keyword);

    public void DisableKeyword(string keyword) => _globalKeywords.Remove(keyword);

    public void SetGlobal(string name, ShaderValue value) => _globals[name] = value;

    public bool TryGetGlobal(string name, out ShaderValue value) => _globals.TryGetValue(name, out value);

    /// <summary>Names of the shaders in the built-in resources (read once, from each file's "name").</summary>
    private Dictionary<string, string> BuiltinShaderFiles()
    {
        if (_builtinFiles is not null)
            return _builtinFiles;
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        string root = _runtime.Builtins.Root;
        if (Directory.Exists(root))
        {
            foreach (var path in Directory.EnumerateFiles(root, "*" + Shader.FileExtension, SearchOption.AllDirectories))
            {
                string? name = Shader.PeekName(path);
                if (name is not null)
                    files.TryAdd(name, path);
            }
        }
        return _builtinFiles = files;
    }
}
