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
    /// else null. Effects retry every frame, so a missing shader is logged once per effect (the effect's
    /// <paramref name="reported"/> causes) until a material is made again.
    /// </summary>
    public static Material? FromResourceOrShader(string resource, Shader? shader, string shaderName, LoggedCauses reported)
    {
        var template = Resources.Load<Material>(resource);
        if (EngineObject.IsAlive(template))
        {
            reported.Forget(shaderName);
            return new Material(template);
        }
        return FromShader(shader, shaderName, reported);
    }

    /// <summary>A material of the shader found by <paramref name="shaderName"/>, or null, reported once.</summary>
    public static Material? FromShaderName(string shaderName, LoggedCauses reported) => FromShader(Shader.Find(shaderName), shaderName, reported);

    private static Material? FromShader(Shader? shader, string shaderName, LoggedCauses reported)
    {
        if (EngineObject.IsAlive(shader))
        {
            reported.Forget(shaderName);
            return PipelineUtils.CreateEngineMaterial(shader);
        }
        if (reported.First(shaderName))
            Log.Error($"Cannot create a material: shader \"{shaderName}\" was not found.");
        return null;
    }
}
