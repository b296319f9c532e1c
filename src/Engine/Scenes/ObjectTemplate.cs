using System.Text.Json;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>An object template: a tree of objects with components, instantiated as a whole.</summary>
public sealed class ObjectTemplate : Asset
{
    private ObjectTemplate(string name, TemplateNode root)
    {
        Name = name;
        Root = root;
    }

    public TemplateNode Root { get; }

    /// <summary>Loads the assets that fields refer to by address; null leaves such fields empty with a warning.</summary>
    public IAssetResolver? Resolver { get; set; }

    /// <summary>Reads a template; a malformed one throws <see cref="TemplateException"/> naming the template.</summary>
    public static ObjectTemplate Parse(string name, string json, IAssetResolver? resolver = null)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new TemplateException(name, "", null, $"not valid JSON ({ex.Message})", ex);
        }
        using (document)
            return new ObjectTemplate(name, TemplateReader.ReadNode(name, document.RootElement, "")) { Resolver = resolver };
    }
}
