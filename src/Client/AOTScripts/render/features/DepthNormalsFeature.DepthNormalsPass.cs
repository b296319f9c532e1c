using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class DepthNormalsFeature
{
    /// <summary>Declares the normals texture as its input; the declaration stays on the pass. Runs at the default event, 300.</summary>
    public sealed class DepthNormalsPass : RenderPass
    {
        public override void PrepareCamera(CommandBuffer cmd, ref RenderingData renderingData) => ConfigureInput(RenderPassInput.Normal);

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
        }
    }
}
