using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace PipelineBench;

/// <summary>
/// A typical post feature: before the pipeline's post-processing, the camera colour goes through a material into
/// a temporary and back; its pass also asks for the camera's normals, so the depth-normals pre-pass runs.
/// </summary>
internal sealed class BlitBackFeature : RendererFeature
{
    private static readonly int s_temp = Shader.PropertyToID("_BenchTemp");
    private BlitBackPass? _pass;

    public override void Create()
    {
        _pass = new BlitBackPass { RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };
        _pass.ConfigureInput(RenderPassInput.Normal);
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData) => renderer.EnqueuePass(_pass!);

    private sealed class BlitBackPass : RenderPass
    {
        private readonly Material _material = PipelineUtils.CreateEngineMaterial(Engine.Rendering.EngineShaders.Blit)!;

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            var cmd = CommandBufferPool.Get("Blit back");
            var desc = renderingData.CameraData.CameraTargetDescriptor;
            desc.DepthBufferBits = 0;
            desc.MsaaSamples = 1;
            cmd.GetTemporaryRT(s_temp, desc);
            Blit(cmd, RenderTargetIdentifier.CameraTarget, new RenderTargetIdentifier(s_temp), _material, 0);
            Blit(cmd, new RenderTargetIdentifier(s_temp), RenderTargetIdentifier.CameraTarget);
            cmd.ReleaseTemporaryRT(s_temp);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
