/*
 * Turns scene JSON into a list of template nodes through TemplateReader without creating any scene
 * objects; SceneRegistry.Load instantiates the nodes later and Resolver goes along for their
 * assets.
 */
using System.Text.Json;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>A scene as data: its root objects in template form. Loading instantiates them into a new scene.</summary>
public sealed class SceneAsset : Asset
{
    private SceneAsset(string name, List<TemplateNode> roots)
    {
        Name = name;
        Roots = roots;
    }

    public IReadOnlyList<TemplateNode> Roots { get; }

    public IAssetResolver? Resolver { get; set; }

    /// <summary>Reads {"objects": [ ... ]} (or a bare array of objects).</summary>
    public static SceneAsset Parse(string name, string json, IAssetResolver? resolver = null)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = document.RootElement;
            var objects = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var o) ? o : root;
            if (objects.ValueKind != JsonValueKind.Array)
                throw new TemplateException(name, "", "objects", "a scene needs an array of objects.");
            // Each root's path starts with its own name, so errors can tell the roots apart.
            // ToList reads the nodes at once, before the document is disposed.
            var roots = objects.EnumerateArray()
                .Select(e => TemplateReader.ReadNode(name, e, e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : ""))
                .ToList();
            return new SceneAsset(name, roots) { Resolver = resolver };
        }
        catch (JsonException ex)
        {
            // Only JSON syntax errors are wrapped here; a TemplateException from the reader passes
            // through unchanged.
            throw new TemplateException(name, "", null, $"not valid JSON ({ex.Message})", ex);
        }
    }
}
