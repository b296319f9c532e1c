using System.Text.Json;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>Reads a <see cref="DataAsset"/> of a given type from its JSON form.</summary>
public static class DataAssetReader
{
    public static DataAsset Read(Type type, string name, string json, IAssetResolver? resolver = null)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a data asset type.", nameof(type));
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
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new TemplateException(name, "", null, "a data asset must be a JSON object.");
            var asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!;
            asset.Name = name;
            var reader = new TemplateValueReader(name, null, resolver, EngineRuntime.Current.Types);
            reader.SetFields(asset, document.RootElement, "", "");
            return asset;
        }
    }

    public static T Read<T>(string name, string json, IAssetResolver? resolver = null) where T : DataAsset =>
        (T)Read(typeof(T), name, json, resolver);
}
