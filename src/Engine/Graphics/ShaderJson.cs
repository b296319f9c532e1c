using System.Text.Json;

namespace Engine.Graphics;

internal static class ShaderJson
{
    /// <summary>Parses a shader or compute shader file (comments and trailing commas allowed); <paramref name="source"/> names it in errors.</summary>
    public static JsonDocument Open(string json, string source)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ShaderFormatException(source, $"not valid JSON ({ex.Message}).", ex);
        }
    }
}
