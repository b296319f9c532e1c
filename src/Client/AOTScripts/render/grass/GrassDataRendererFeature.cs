using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.grass;

/// <summary>
/// Puts the grass data pass on the renderer for every camera at event 200 (after the pre-passes, before the
/// opaque objects): top-down maps of the scene around the main camera, grass positions appended by a compute
/// kernel, and their count copied into the active grass renderer's draw arguments on the GPU.
/// </summary>
public sealed partial class GrassDataRendererFeature : RendererFeature
{
    /// <summary>Layers drawn into the height map.</summary>
    public LayerMask heightMapLayer;

    /// <summary>Layers drawn into the ground screenshot.</summary>
    public LayerMask groundLayerMask;

    /// <summary>Override material of the height capture; receives "_BoundsYMinMax".</summary>
    public Material? heightMapMat;

    /// <summary>The grass-position kernel, used as kernel index 0.</summary>
    public ComputeShader? computeShader;

    /// <summary>Width and height of every map, in texels.</summary>
    public int mapSize = GrassDataPass.DefaultMapSize;

    /// <summary>The pass built by <see cref="Create"/>; not a setting.</summary>
    internal GrassDataPass? grassDataPass;

    public override void Create()
    {
        // A pass built by an earlier call owns six large targets: free them before they are forgotten.
        grassDataPass?.Dispose();
        grassDataPass = new GrassDataPass(heightMapLayer, groundLayerMask, heightMapMat, computeShader, mapSize)
        {
            RenderPassEvent = RenderPassEvent.AfterRenderingPrePasses,
        };
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData)
    {
        if (grassDataPass is not null)
            renderer.EnqueuePass(grassDataPass);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            grassDataPass?.Dispose();
    }
}
