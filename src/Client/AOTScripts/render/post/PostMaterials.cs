using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.post;

/// <summary>How the post effects make their materials: a copy of a built-in material resource, else one made from a shader.</summary>
internal static class PostMaterials
{
    /// <summary>
    /// A new copy of the built-in material <paramref name="resource"/>, else a material of <paramref name="shader"/>,
    /// else null. Effects retry every frame, so a missing shader is reported once per effect (while
    /// <paramref name="reported"/> stays set) instead of on every frame.
    /// </summary>
    public static Material? FromResourceOrShader(string resource, Shader? shader, string shaderName, ref bool reported)
    {
        var template = Resources.Load<Material>(resource);
        if (EngineObject.IsAlive(template))
        {
            reported = false;
            return new Material(template);
        }
        return FromShader(shader, shaderName, ref reported);
    }

    /// <summary>A material of the shader found by <paramref name="shaderName"/>, or null, reported once.</summary>
    public static Material? FromShaderName(string shaderName, ref bool reported) => FromShader(Shader.Find(shaderName), shaderName, ref reported);

    private static Material? FromShader(Shader? shader, string shaderName, ref bool reported)
    {
        if (EngineObject.IsAlive(shader))
        {
            reported = false;
            return PipelineUtils.CreateEngineMaterial(shader);
        }
        if (!reported)
        {
            reported = true;
            Log.Error($"Cannot create a material: shader \"{shaderName}\" was not found.");
        }
        return null;
    }
}
