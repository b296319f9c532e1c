/*
 * Turns parsed JSON into TemplateNode trees, checking shape but not meaning: component type names
 * and field values are carried along unresolved for the instantiator. ReadNode calls itself for
 * children and passes down the slash path that error messages report. A missing optional property
 * takes its default, while a present one of the wrong kind throws TemplateException, except name
 * and tag, which fall back to their defaults. The result outlives the JsonDocument, so callers may
 * dispose it once reading is done.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>
/// Reads the JSON form of template objects:
/// { "name", "active", "layer", "tag", "position": [x,y,z], "rotation": [pitch,yaw,roll], "scale": [x,y,z],
///   "components": [ { "type": "Name", "enabled": true, "fields": { ... } } ], "children": [ ... ] }.
/// </summary>
internal static class TemplateReader
{
    public static TemplateNode ReadNode(string template, JsonElement element, string path)
    {
        // Must come first: TryGetProperty throws InvalidOperationException on an element that is
        // not an object.
        if (element.ValueKind != JsonValueKind.Object)
            throw new TemplateException(template, path, null, $"an object must be a JSON object, not {element.ValueKind}.");
        string name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        var node = new TemplateNode
        {
            Name = name,
            Path = path,
            Active = ReadBool(template, path, element, "active", true),
            Layer = ReadInt(template, path, element, "layer", 0),
            Tag = element.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "Untagged",
            Position = ReadVector(template, path, element, "position", Vector3.Zero),
            EulerAngles = ReadVector(template, path, element, "rotation", Vector3.Zero),
            Scale = ReadVector(template, path, element, "scale", Vector3.One),
        };
        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
                throw new TemplateException(template, path, "components", "must be an array.");
            foreach (var component in components.EnumerateArray())
                node.Components.Add(ReadComponent(template, path, component));
        }
        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                throw new TemplateException(template, path, "children", "must be an array.");
            foreach (var child in children.EnumerateArray())
            {
                // The child's kind is checked here as well because its path is needed before
                // ReadNode can reject it; a non-object is then reported under the name GameObject.
                string childName = child.ValueKind == JsonValueKind.Object && child.TryGetProperty("name", out var cn)
                    && cn.ValueKind == JsonValueKind.String ? cn.GetString()! : "GameObject";
                // An empty path adds no slash: from "", a child Panel gets "Panel", and its own
                // child Button gets "Panel/Button".
                string childPath = path.Length == 0 ? childName : path + "/" + childName;
                node.Children.Add(ReadNode(template, child, childPath));
            }
        }
        return node;
    }

    private static TemplateComponent ReadComponent(string template, string path, JsonElement element)
    {
        // The tests run left to right, so GetString is reached only for a JSON string; a blank
        // name counts as missing.
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var type)
            || type.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(type.GetString()))
            throw new TemplateException(template, path, "components", "each component needs a \"type\" name.");
        JsonElement? fields = null;
        if (element.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object)
                throw new TemplateException(template, path, type.GetString() + ".fields", "must be a JSON object.");
            // Clone detaches the element from its document, which the Parse methods dispose before
            // the fields are used.
            fields = f.Clone();
        }
        return new TemplateComponent
        {
            TypeName = type.GetString()!,
            Enabled = ReadBool(template, path, element, "enabled", true),
            Fields = fields,
        };
    }

    private static bool ReadBool(string template, string path, JsonElement element, string name, bool fallback)
    {
        // Only an absent property gives the fallback; an explicit null is an error like any other
        // non-boolean.
        if (!element.TryGetProperty(name, out var value))
            return fallback;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new TemplateException(template, path, name, "must be true or false."),
        };
    }

    private static int ReadInt(string template, string path, JsonElement element, string name, int fallback)
    {
        if (!element.TryGetProperty(name, out var value))
            return fallback;
        // The kind test is needed because TryGetInt32 throws on a non-number. For 1.5 or
        // 3000000000 it returns false, which ends in the same error.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int result))
            throw new TemplateException(template, path, name, "must be a whole number.");
        return result;
    }

    private static Vector3 ReadVector(string template, string path, JsonElement element, string name, Vector3 fallback)
    {
        if (!element.TryGetProperty(name, out var value))
            return fallback;
        // Checks in order for an array, exactly three entries and numbers only, so [1, 2] fails on
        // length and GetSingle below meets only numbers.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3
            || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            throw new TemplateException(template, path, name, "must be an array of three numbers.");
        var items = value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
        return new Vector3(items[0], items[1], items[2]);
    }
}
