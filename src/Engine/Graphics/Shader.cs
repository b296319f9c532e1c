/*
 * Turns a JSON shader description into a Shader with property defaults and an ordered list of
 * passes, and gives static access to the current runtime's ShaderLibrary. Load runs Parse and
 * registers the result. Parse reads the name, then the properties, then the passes, using helpers
 * that check the JSON kind before they read a value and throw ShaderFormatException when the shape
 * is wrong. Keywords and global values live in the library, so they are shared by its shaders and
 * not kept on an instance.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// A named shader with passes (see <see cref="ShaderPass"/>) and property defaults. The file format is JSON:
/// <code>
/// { "name": "UI/Tint",
///   "properties": { "_Color": [1,1,1,1], "_Strength": 0.5, "_MainTex": "white" },
///   "passes": [ { "name": "Main", "tag": "UniversalForward",
///                 "blend": "Alpha" | "Off" | "Premultiplied" | "Additive" | ["SrcAlpha", "OneMinusSrcAlpha"],
///                 "depthTest": "LessEqual", "depthWrite": true, "cull": "Back",
///                 "keywords": ["RED", "BLUE"],
///                 "vertex": "GLSL 450 source or an array of lines", "fragment": "..." } ] }
/// </code>
/// Each enabled keyword of a variant becomes "#define NAME 1" after "#version 450 core".
/// </summary>
public sealed partial class Shader : Asset
{
    public const string FileExtension = ".shader.json";

    /// <summary>
    /// Ordinal comparison makes "_Color" and "_color" two different properties.
    /// </summary>
    private readonly Dictionary<string, ShaderValue> _defaults = new(StringComparer.Ordinal);
    private readonly List<ShaderPass> _passes = new();

    /// <summary>
    /// Private, so other classes must go through Parse or Load, which refuse an empty name and a
    /// file without passes.
    /// </summary>
    private Shader(string name) => Name = name;

    /// <summary>
    /// Passes stand in file order, and a pass's position here is the index its ShaderPass was
    /// given.
    /// </summary>
    public IReadOnlyList<ShaderPass> Passes => _passes;

    public IReadOnlyDictionary<string, ShaderValue> Defaults => _defaults;

    /// <summary>The shader registered under <paramref name="name"/>, or one in the built-in resources; null if none.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Current.Find(name);

    public static void EnableKeyword(string keyword) => ShaderLibrary.Current.EnableKeyword(keyword);

    public static void DisableKeyword(string keyword) => ShaderLibrary.Current.DisableKeyword(keyword);

    public static bool IsKeywordEnabled(string keyword) => ShaderLibrary.Current.IsKeywordEnabled(keyword);

    public static void SetGlobalFloat(string name, float value) => ShaderLibrary.Current.SetGlobal(name, ShaderValue.FromFloat(value));

    public static void SetGlobalVector(string name, Vector4 value) => ShaderLibrary.Current.SetGlobal(name, ShaderValue.FromVector(value));

    /// <summary>
    /// Stored as a plain vector, R in X through A in W, with the numbers unchanged.
    /// </summary>
    public static void SetGlobalColor(string name, Mathematics.Color value) =>
        ShaderLibrary.Current.SetGlobal(name, ShaderValue.FromVector(new Vector4(value.R, value.G, value.B, value.A)));

    public static void SetGlobalTexture(string name, Texture? value) => ShaderLibrary.Current.SetGlobal(name, ShaderValue.FromTexture(value));

    /// <summary>The first pass with this name or tag, or null.</summary>
    public ShaderPass? FindPass(string nameOrTag)
    {
        // Names are tried across the whole list before any tag. If pass 0 has the tag "Main" and
        // pass 1 the name "Main", asking for "Main" gives pass 1. Case matters in both loops.
        foreach (var pass in _passes)
        {
            if (pass.Name == nameOrTag)
                return pass;
        }
        foreach (var pass in _passes)
        {
            if (pass.Tag == nameOrTag)
                return pass;
        }
        return null;
    }

    /// <summary>Reads a shader file and registers it with the current runtime's library.</summary>
    public static Shader Load(string json, string source)
    {
        // Parse throws before Register is reached, so a malformed file leaves the library as it
        // was.
        var shader = Parse(json, source);
        ShaderLibrary.Current.Register(shader);
        return shader;
    }

    /// <summary>Reads a shader file; <paramref name="source"/> names it in errors.</summary>
    public static Shader Parse(string json, string source)
    {
        // JSON elements cannot be read once their document is disposed, so what the shader keeps
        // is taken out as strings, numbers, enums and textures inside this block.
        using (var document = ShaderJson.Open(json, source))
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ShaderFormatException(source, "the file must hold a JSON object.");
            // Read first because errors about properties and passes quote this name; until it is
            // known they quote the source.
            string name = RequiredString(root, "name", source);
            var shader = new Shader(name);
            if (root.TryGetProperty("properties", out var properties))
                ReadProperties(shader, properties, name);
            // The kind is tested before GetArrayLength, which throws on anything but an array.
            if (!root.TryGetProperty("passes", out var passes) || passes.ValueKind != JsonValueKind.Array || passes.GetArrayLength() == 0)
                throw new ShaderFormatException(name, "\"passes\" must be a non-empty array.");
            // The count is taken before the pass is added, so the first pass gets index 0 and the
            // second 1.
            foreach (var pass in passes.EnumerateArray())
                shader._passes.Add(ReadPass(shader, pass, shader._passes.Count));
            return shader;
        }
    }

    /// <summary>The "name" of a shader file, or null when it cannot be read.</summary>
    internal static string? PeekName(string path)
    {
        try
        {
            // Looks no further than the name, so a file with a good name but broken passes still
            // gives that name here and fails only in Parse.
            using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("name", out var n)
                && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            // Malformed JSON and failed reads give null; other kinds of exception pass to the
            // caller.
            return null;
        }
    }

    private static void ReadProperties(Shader shader, JsonElement properties, string name)
    {
        if (properties.ValueKind != JsonValueKind.Object)
            throw new ShaderFormatException(name, "\"properties\" must be an object.");
        // Assigning through the indexer lets a later entry with the same name replace the earlier
        // one, where Add would throw.
        foreach (var property in properties.EnumerateObject())
            shader._defaults[property.Name] = ReadValue(property.Value, name, property.Name);
    }

    /// <summary>A number is a float, an array of 1 to 4 numbers a vector, a string a built-in texture name.</summary>
    internal static ShaderValue ReadValue(JsonElement value, string asset, string property)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                // Whole numbers become floats too, so 1 is stored as 1.0 and not as an int value.
                return ShaderValue.FromFloat(value.GetSingle());
            // An array that is empty, longer than four or holds a non-number fails this guard and
            // falls to the error in the default case.
            case JsonValueKind.Array when value.GetArrayLength() is >= 1 and <= 4 && value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Number):
                // Components not listed stay 0: [1, 0.5] becomes (1, 0.5, 0, 0), and a colour
                // written with three numbers gets alpha 0.
                Span<float> v = stackalloc float[4] { 0, 0, 0, 0 };
                int i = 0;
                foreach (var item in value.EnumerateArray())
                    v[i++] = item.GetSingle();
                return ShaderValue.FromVector(new Vector4(v[0], v[1], v[2], v[3]));
            case JsonValueKind.String:
                // The name is resolved to a texture while parsing, so a misspelt one fails here
                // and not at the first draw.
                return ShaderValue.FromTexture(DefaultTextures.ByName(value.GetString()!)
                    ?? throw new ShaderFormatException(asset, $"property \"{property}\": \"{value.GetString()}\" is not a default texture (white, black, clear, grey, bump)."));
            default:
                throw new ShaderFormatException(asset, $"property \"{property}\" must be a number, an array of 1 to 4 numbers or a texture name.");
        }
    }

    private static ShaderPass ReadPass(Shader shader, JsonElement pass, int index)
    {
        string name = shader.Name;
        if (pass.ValueKind != JsonValueKind.Object)
            throw new ShaderFormatException(name, $"pass {index} must be an object.");
        // A missing or non-string name is replaced without an error: the third pass becomes
        // "Pass2". The tag is equally lenient, unlike the state fields below, which throw on a
        // wrong kind.
        string passName = pass.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"Pass{index}";
        string tag = pass.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        // Each field given in the file replaces one part of the default. A pass with only "cull"
        // stays opaque, tests LessEqual and writes depth.
        var state = RenderState.Default;
        if (pass.TryGetProperty("blend", out var blend))
            state = ReadBlend(state, blend, name, passName);
        if (pass.TryGetProperty("depthTest", out var depthTest))
            state = state with { DepthTest = ReadEnum<CompareFunction>(depthTest, name, passName, "depthTest") };
        if (pass.TryGetProperty("depthWrite", out var depthWrite))
        {
            // GetBoolean throws a general exception on other kinds; testing first gives an error
            // that names the shader and pass.
            if (depthWrite.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw new ShaderFormatException(name, $"pass \"{passName}\": \"depthWrite\" must be true or false.");
            state = state with { DepthWrite = depthWrite.GetBoolean() };
        }
        if (pass.TryGetProperty("cull", out var cull))
            state = state with { Cull = ReadEnum<CullMode>(cull, name, passName, "cull") };
        var keywords = new List<string>();
        if (pass.TryGetProperty("keywords", out var kws))
        {
            // Keywords must be identifiers because each enabled one becomes the name in a
            // "#define" line. The kind is tested first, since GetString throws on a number or an
            // object.
            if (kws.ValueKind != JsonValueKind.Array || kws.EnumerateArray().Any(k => k.ValueKind != JsonValueKind.String || !IsIdentifier(k.GetString()!)))
                throw new ShaderFormatException(name, $"pass \"{passName}\": \"keywords\" must be an array of identifiers.");
            foreach (var keyword in kws.EnumerateArray())
            {
                // Repeats are dropped and first-seen order is kept: RED, BLUE, RED gives RED,
                // BLUE.
                if (!keywords.Contains(keyword.GetString()!))
                    keywords.Add(keyword.GetString()!);
            }
        }
        // Both stages are required; a pass that lacks either one is refused.
        string vertex = ReadSource(pass, "vertex", name, passName);
        string fragment = ReadSource(pass, "fragment", name, passName);
        return new ShaderPass(shader, index, passName, tag, state, vertex, fragment, keywords.ToArray());
    }

    private static RenderState ReadBlend(RenderState state, JsonElement blend, string name, string pass)
    {
        // A pair gives the source and destination factors directly and turns blending on whatever
        // they are. An array of another length drops to the switch below as null and gets its
        // error.
        if (blend.ValueKind == JsonValueKind.Array && blend.GetArrayLength() == 2)
        {
            var items = blend.EnumerateArray().ToArray();
            return state with
            {
                BlendEnabled = true,
                SrcBlend = ReadEnum<BlendFactor>(items[0], name, pass, "blend"),
                DstBlend = ReadEnum<BlendFactor>(items[1], name, pass, "blend"),
            };
        }
        // With a source alpha of 0.25, Alpha weighs source and destination by 0.25 and 0.75,
        // Premultiplied by 1 and 0.75, and Additive by 1 and 1. Off also puts the factors back to
        // One and Zero, matching the default state. The names are case-sensitive.
        return (blend.ValueKind == JsonValueKind.String ? blend.GetString() : null) switch
        {
            "Off" => state with { BlendEnabled = false, SrcBlend = BlendFactor.One, DstBlend = BlendFactor.Zero },
            "Alpha" => state with { BlendEnabled = true, SrcBlend = BlendFactor.SrcAlpha, DstBlend = BlendFactor.OneMinusSrcAlpha },
            "Premultiplied" => state with { BlendEnabled = true, SrcBlend = BlendFactor.One, DstBlend = BlendFactor.OneMinusSrcAlpha },
            "Additive" => state with { BlendEnabled = true, SrcBlend = BlendFactor.One, DstBlend = BlendFactor.One },
            _ => throw new ShaderFormatException(name, $"pass \"{pass}\": \"blend\" must be Off, Alpha, Premultiplied, Additive or [src, dst]."),
        };
    }

    /// <summary>
    /// Case must match, so "lessequal" is refused for LessEqual, and so is a bare JSON number. The
    /// error lists the enum's names, so it stays right when members are added.
    /// </summary>
    private static T ReadEnum<T>(JsonElement value, string name, string pass, string field) where T : struct, Enum =>
        value.ValueKind == JsonValueKind.String && Enum.TryParse<T>(value.GetString(), ignoreCase: false, out var result)
            ? result
            : throw new ShaderFormatException(name, $"pass \"{pass}\": \"{field}\" must be one of {string.Join(", ", Enum.GetNames<T>())}.");

    private static string ReadSource(JsonElement pass, string stage, string name, string passName)
    {
        if (!pass.TryGetProperty(stage, out var source))
            throw new ShaderFormatException(name, $"pass \"{passName}\" has no \"{stage}\" stage.");
        if (source.ValueKind == JsonValueKind.String)
            return source.GetString()!;
        // Lines are joined with a newline because GLSL directives such as "#define" end at the
        // line break; joined with spaces, the code after one would become part of it.
        if (source.ValueKind == JsonValueKind.Array && source.EnumerateArray().All(l => l.ValueKind == JsonValueKind.String))
            return string.Join('\n', source.EnumerateArray().Select(l => l.GetString()));
        throw new ShaderFormatException(name, $"pass \"{passName}\": \"{stage}\" must be a string or an array of lines.");
    }

    /// <summary>
    /// Errors quote the source and not a shader name, because this is what reads the name.
    /// </summary>
    private static string RequiredString(JsonElement element, string property, string source) =>
        element.TryGetProperty(property, out var value) && value.ValueKind == JsonValueKind.String && value.GetString()!.Length > 0
            ? value.GetString()!
            : throw new ShaderFormatException(source, $"\"{property}\" must be a non-empty string.");

    /// <summary>
    /// The length test guards text[0]. "RED_2" and "_A" pass, while "2D" and "my-key" fail; letters
    /// outside ASCII fail as well.
    /// </summary>
    private static bool IsIdentifier(string text) =>
        text.Length > 0 && (char.IsAsciiLetter(text[0]) || text[0] == '_') && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
