using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

/// <summary>
/// Asks the pipeline for the camera's normals texture while <see cref="NormalTexture"/> is on, through an empty
/// pass that declares it as its input. Draws nothing itself.
/// </summary>
public sealed partial class DepthNormalsFeature : RendererFeature
{
    /// <summary>Whether the camera normals are requested. Off by default.</summary>
    public bool NormalTexture;

    private readonly RenderPass mDepthNormalsPass = new DepthNormalsPass();

    /// <summary>Nothing: the pass is made once, with the feature.</summary>
    public override void Create()
    {
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData)
    {
        if (NormalTexture)
            renderer.EnqueuePass(mDepthNormalsPass);
    }
}
