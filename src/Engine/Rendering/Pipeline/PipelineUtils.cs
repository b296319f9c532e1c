using Engine.Core;
using Engine.Graphics;
using Engine.Scenes;

namespace Engine.Rendering.Pipeline;

/// <summary>The pipeline's material-creation and destroy utilities.</summary>
public static class PipelineUtils
{
    /// <summary>A new material of the shader found by <paramref name="shaderName"/>; null, with an error logged, when there is none.</summary>
    public static Material? CreateEngineMaterial(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        if (shader is null)
        {
            Log.Error($"Cannot create a material: shader \"{shaderName}\" was not found.");
            return null;
        }
        return new Material(shader);
    }

    /// <summary>A new material of <paramref name="shader"/>; null, with an error logged, when it is missing or destroyed.</summary>
    public static Material? CreateEngineMaterial(Shader? shader)
    {
        if (!EngineObject.IsAlive(shader))
        {
            Log.Error("Cannot create a material: the shader is missing.");
            return null;
        }
        return new Material(shader);
    }

    /// <summary>
    /// Destroys an object now: assets (materials, render targets, meshes) at once, freeing their device memory;
    /// scene objects and components at the end of the frame. Null or destroyed: nothing.
    /// </summary>
    public static void Destroy(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case { IsDestroyed: true }:
                return;
            case RenderTexture texture:
                texture.DestroyNow();
                return;
            case Mesh mesh:
                mesh.DestroyNow();
                return;
            case GameObject or Component:
                EngineObject.Destroy(target);
                return;
            default:
                target.IsDestroyed = true;
                return;
        }
    }
}
