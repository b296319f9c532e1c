/*
 * Supplies shaders embedded in the engine assembly as the last resort of Find, after registered
 * shaders and built-in files have missed. One process-wide index maps each shader's JSON name to
 * its resource name, and is built on first access. A lookup parses the whole resource and
 * registers the result in this library, so each runtime's library gets its own Shader object.
 */
using System.Reflection;
using Engine.App;
using Engine.Core;

namespace Engine.Graphics;

public sealed partial class ShaderLibrary
{
    /// <summary>
    /// Static because the assembly's resources are the same for every library; Lazy runs the scan
    /// once, even with concurrent first callers.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> s_engineShaderResources = new(ListEngineShaders);

    /// <summary>Names of the shaders compiled into the engine assembly (blit, lit, depth, normals ...).</summary>
    public static IReadOnlyCollection<string> EngineShaderNames => s_engineShaderResources.Value.Keys;

    /// <summary>A shader the engine ships inside its assembly, parsed and registered on first use.</summary>
    private Shader? FindEngineShader(string name)
    {
        if (!s_engineShaderResources.Value.TryGetValue(name, out var resource))
            return null;
        using var stream = typeof(ShaderLibrary).Assembly.GetManifestResourceStream(resource);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        try
        {
            var shader = Shader.Parse(reader.ReadToEnd(), resource);
            Register(shader);
            return shader;
        }
        catch (ShaderFormatException ex)
        {
            // Nothing was registered, so a later Find of this name parses and logs again.
            Log.Error(ex.Message);
            return null;
        }
    }

    private static Dictionary<string, string> ListEngineShaders()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        var assembly = typeof(ShaderLibrary).Assembly;
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.EndsWith(Shader.FileExtension, StringComparison.Ordinal))
                continue;
            using var stream = assembly.GetManifestResourceStream(resource);
            if (stream is null)
                continue;
            using var document = System.Text.Json.JsonDocument.Parse(stream, new System.Text.Json.JsonDocumentOptions
            {
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            // Resources without a name, or with an empty one, are left out; on duplicates the
            // first one listed wins.
            if (document.RootElement.TryGetProperty("name", out var name) && name.GetString() is { Length: > 0 } text)
                found.TryAdd(text, resource);
        }
        return found;
    }
}
