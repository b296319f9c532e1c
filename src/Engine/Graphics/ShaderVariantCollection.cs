using System.Text.Json;
using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// A list of shader variants to prepare ahead of use. File format (JSON):
/// { "variants": [ { "shader": "UI/Tint", "pass": "Main", "keywords": ["RED"] } ] } ("pass" is a name or a
/// tag; left out, every pass of the shader).
/// </summary>
public sealed class ShaderVariantCollection : Asset
{
    public const string FileExtension = ".shadervariants.json";

    private readonly List<Entry> _entries = new();

    public ShaderVariantCollection(string name = "ShaderVariantCollection") => Name = name;

    public int VariantCount => _entries.Count;

    /// <summary>True after a <see cref="WarmUp"/> that prepared every variant on a device.</summary>
    public bool IsWarmedUp { get; private set; }

    public void Add(string shader, string? pass, params string[] keywords) => _entries.Add(new Entry(shader, pass, keywords));

    /// <summary>
    /// Compiles and links every listed variant and draws each once, so the driver's work is done before gameplay
    /// needs it. Unknown shaders and passes and failed variants are logged; the rest go on. With no device the
    /// names are still checked. Returns how many variants are ready.
    /// </summary>
    public int WarmUp()
    {
        var backend = GraphicsDevice.Current.Backend;
        int ready = 0;
        bool all = true;
        foreach (var entry in _entries)
        {
            var shader = Shader.Find(entry.Shader);
            if (shader is null)
            {
                Log.Error($"Shader variant collection \"{Name}\": shader \"{entry.Shader}\" was not found.");
                all = false;
                continue;
            }
            foreach (var pass in PassesOf(shader, entry.Pass))
            {
                var variant = pass.GetVariant(pass.MaskOf(entry.Keywords));
                if (backend is null)
                {
                    all = false;
                    continue;
                }
                if (!backend.Prepare(variant))
                {
                    all = false;
                    continue;
                }
                backend.WarmUpDraw(variant);
                ready++;
            }
        }
        IsWarmedUp = all && backend is not null;
        return ready;
    }

    private IEnumerable<ShaderPass> PassesOf(Shader shader, string? pass)
    {
        if (pass is null)
            return shader.Passes;
        var found = shader.FindPass(pass);
        if (found is null)
        {
            Log.Error($"Shader variant collection \"{Name}\": shader \"{shader.Name}\" has no pass \"{pass}\".");
            return [];
        }
        return [found];
    }

    public static ShaderVariantCollection Parse(string json, string name)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("variants", out var variants) || variants.ValueKind != JsonValueKind.Array)
                throw new ShaderFormatException(name, "a variant collection needs \"variants\": [ ... ].");
            var collection = new ShaderVariantCollection(name);
            foreach (var item in variants.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String)
                    throw new ShaderFormatException(name, "each variant needs \"shader\": \"name\".");
                string? pass = item.TryGetProperty("pass", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                var keywords = item.TryGetProperty("keywords", out var k) && k.ValueKind == JsonValueKind.Array
                    ? k.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray()
                    : [];
                collection.Add(shader.GetString()!, pass, keywords);
            }
            return collection;
        }
        catch (JsonException ex)
        {
            throw new ShaderFormatException(name, $"not valid JSON ({ex.Message}).", ex);
        }
    }

    private sealed record Entry(string Shader, string? Pass, string[] Keywords);
}
