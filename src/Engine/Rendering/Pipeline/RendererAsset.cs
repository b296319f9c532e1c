using System.Text.Json;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Rendering.Pipeline;

/// <summary>
/// A renderer's settings and its list of features. File format (JSON):
/// <code>
/// { "hdr": false, "msaa": 1, "softShadows": true, "postProcessing": true,
///   "requireDepthTexture": false, "requireNormalsTexture": false, "requireOpaqueTexture": false,
///   "features": [ { "type": "Game.Render.OutlineFeature", "name": "Outline", "active": true,
///                   "fields": { "settings": { "width": 2 } } } ] }
/// </code>
/// A feature's type resolves through the runtime's type registry (hot-loaded modules included) and must derive
/// from <see cref="RendererFeature"/>; its fields are set as template fields are (public or [SerializeField],
/// nested records, {"$asset": ...} references). A feature that cannot be made is logged and left out.
/// </summary>
public sealed class RendererAsset : Asset
{
    public const string FileExtension = ".renderer.json";

    public RendererAsset(string name = "Renderer") => Name = name;

    /// <summary>The features, in the order they enqueue passes.</summary>
    public List<RendererFeature> Features { get; } = new();

    /// <summary>Camera targets in the default high-dynamic-range format. Off by default.</summary>
    public bool Hdr { get; set; }

    /// <summary>Samples per pixel of base cameras' colour targets: 1, 2, 4 or 8. Default 1.</summary>
    public int MsaaSamples { get; set; } = 1;

    /// <summary>The pipeline's soft-shadow setting, each camera frame's starting value. On by default.</summary>
    public bool SoftShadows { get; set; } = true;

    /// <summary>Post-processing runs for cameras that have it on. On by default.</summary>
    public bool PostProcessing { get; set; } = true;

    public bool RequireDepthTexture { get; set; }

    public bool RequireNormalsTexture { get; set; }

    public bool RequireOpaqueTexture { get; set; }

    /// <summary>The first feature of type <typeparamref name="T"/>, or null.</summary>
    public T? GetFeature<T>() where T : RendererFeature
    {
        foreach (var feature in Features)
        {
            if (feature is T match)
                return match;
        }
        return null;
    }

    public static RendererAsset Parse(string json, string name, TypeRegistry types, IAssetResolver? resolver = null)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TemplateException(name, "", "", $"not valid JSON ({ex.Message}).", ex);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new TemplateException(name, "", "", "a renderer asset must be a JSON object.");
            var asset = new RendererAsset(name)
            {
                Hdr = Bool(root, "hdr", false),
                SoftShadows = Bool(root, "softShadows", true),
                PostProcessing = Bool(root, "postProcessing", true),
                RequireDepthTexture = Bool(root, "requireDepthTexture", false),
                RequireNormalsTexture = Bool(root, "requireNormalsTexture", false),
                RequireOpaqueTexture = Bool(root, "requireOpaqueTexture", false),
            };
            if (root.TryGetProperty("msaa", out var msaa))
            {
                if (!msaa.TryGetInt32(out int samples) || samples is not (1 or 2 or 4 or 8))
                    throw new TemplateException(name, "", "msaa", "must be 1, 2, 4 or 8.");
                asset.MsaaSamples = samples;
            }
            if (root.TryGetProperty("features", out var features))
            {
                if (features.ValueKind != JsonValueKind.Array)
                    throw new TemplateException(name, "", "features", "must be an array.");
                var reader = new TemplateValueReader(name, null, resolver, types);
                int index = 0;
                foreach (var entry in features.EnumerateArray())
                {
                    var feature = ReadFeature(entry, name, index++, types, reader);
                    if (feature is not null)
                        asset.Features.Add(feature);
                }
            }
            return asset;
        }
    }

    private static RendererFeature? ReadFeature(JsonElement entry, string asset, int index, TypeRegistry types, TemplateValueReader reader)
    {
        string path = $"features[{index}]";
        string? typeName = entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        var type = typeName is null ? null : types.Resolve(typeName);
        if (type is null || !typeof(RendererFeature).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            Log.Error($"Renderer asset \"{asset}\", {path}: \"{typeName}\" is not a renderer feature type that can be made; it is left out.");
            return null;
        }
        try
        {
            var feature = (RendererFeature)Activator.CreateInstance(type)!;
            if (entry.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                feature.Name = n.GetString()!;
            if (entry.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False)
                feature.SetActive(false);
            if (entry.TryGetProperty("fields", out var fields) && fields.ValueKind == JsonValueKind.Object)
                reader.SetFields(feature, fields, path, "");
            return feature;
        }
        catch (Exception ex) when (ex is TemplateException or System.Reflection.TargetInvocationException)
        {
            Log.Error($"Renderer asset \"{asset}\", {path} ({type.Name}): {ex.Message}; it is left out.");
            return null;
        }
    }

    private static bool Bool(JsonElement root, string property, bool fallback) =>
        root.TryGetProperty(property, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : fallback;
}
