/*
 * Pairs a shader with named values and a keyword set, and answers what a draw asks of them: which
 * value a uniform gets and which variant of a pass runs. The setters write to the material's own
 * table, while the typed getters go through TryGetValue and so may return a global value or a
 * shader default. VariantFor turns material and global keywords into a mask, and the pass picks
 * its variant by that mask. Parse fills the same two tables from JSON.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Graphics;

/// <summary>
/// A shader with values and keywords. A value is looked up on the material, then among the global values, then
/// in the shader's defaults. File format (JSON): { "shader": "UI/Tint", "values": { "_Color": [1,0,0,1] },
/// "keywords": ["RED"] }.
/// </summary>
public sealed partial class Material : Asset
{
    public const string FileExtension = ".mat.json";

    private readonly Dictionary<string, ShaderValue> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Made once in the constructor, so VariantFor does not allocate a new delegate for each draw.
    /// </summary>
    private readonly Func<string, bool> _isKeywordOn;

    public Material(Shader shader, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = name ?? shader.Name;
        _isKeywordOn = IsKeywordOn;
    }

    /// <summary>
    /// Replacing the shader keeps the values and keywords already set; the defaults then come from
    /// the new shader.
    /// </summary>
    public Shader Shader { get; set; }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void SetFloat(string name, float value) => _values[name] = ShaderValue.FromFloat(value);

    public void SetVector(string name, Vector4 value) => _values[name] = ShaderValue.FromVector(value);

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>
    /// Null is stored as an entry too, so HasValue turns true and the lookup stops here before any
    /// global or default texture.
    /// </summary>
    public void SetTexture(string name, Texture? value) => _values[name] = ShaderValue.FromTexture(value);

    /// <summary>
    /// Looks at the material's own table alone: a name set only globally gives false here, although
    /// GetFloat would return its value.
    /// </summary>
    public bool HasValue(string name) => _values.ContainsKey(name);

    public float GetFloat(string name) => TryGetValue(name, out var value) ? value.Float : 0f;

    public Vector4 GetVector(string name) => TryGetValue(name, out var value) ? value.Vector : Vector4.Zero;

    public Texture? GetTexture(string name) => TryGetValue(name, out var value) ? value.Texture : null;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Material value, else global value, else the shader's default.</summary>
    public bool TryGetValue(string name, out ShaderValue value) =>
        _values.TryGetValue(name, out value) || ShaderLibrary.Current.TryGetGlobal(name, out value)
        || Shader.Defaults.TryGetValue(name, out value);

    /// <summary>The variant of a pass for this material's keywords and the global keywords.</summary>
    internal ShaderVariant VariantFor(ShaderPass pass) => pass.GetVariant(pass.MaskOf(_isKeywordOn));

    /// <summary>
    /// Either source is enough, so DisableKeyword cannot switch off a keyword that is enabled
    /// globally.
    /// </summary>
    private bool IsKeywordOn(string keyword) => _keywords.Contains(keyword) || ShaderLibrary.Current.IsKeywordEnabled(keyword);

    public static Material Parse(string json, string name)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out var shaderName) || shaderName.ValueKind != JsonValueKind.String)
                throw new ShaderFormatException(name, "a material needs \"shader\": \"name\".");
            var shader = Shader.Find(shaderName.GetString()!)
                ?? throw new ShaderFormatException(name, $"shader \"{shaderName.GetString()}\" was not found.");
            var material = new Material(shader, name);
            if (root.TryGetProperty("values", out var values))
            {
                if (values.ValueKind != JsonValueKind.Object)
                    throw new ShaderFormatException(name, "\"values\" must be an object.");
                // Assigning through the indexer means that a name given twice keeps its last
                // value.
                foreach (var value in values.EnumerateObject())
                    material._values[value.Name] = Shader.ReadValue(value.Value, name, value.Name);
            }
            if (root.TryGetProperty("keywords", out var keywords))
            {
                // All entries are checked before the first is enabled, which is why GetString
                // below cannot return null.
                if (keywords.ValueKind != JsonValueKind.Array || keywords.EnumerateArray().Any(k => k.ValueKind != JsonValueKind.String))
                    throw new ShaderFormatException(name, "\"keywords\" must be an array of names.");
                foreach (var keyword in keywords.EnumerateArray())
                    material.EnableKeyword(keyword.GetString()!);
            }
            return material;
        }
        catch (JsonException ex)
        {
            // Syntax errors leave as the same exception type as wrong content, with the parser's
            // exception kept as the inner one.
            throw new ShaderFormatException(name, $"not valid JSON ({ex.Message}).", ex);
        }
    }
}
