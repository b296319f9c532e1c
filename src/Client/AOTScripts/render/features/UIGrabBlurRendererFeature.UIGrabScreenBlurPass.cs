using Engine.App;
using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class UIGrabBlurRendererFeature
{
    /// <summary>Copies the camera image into two scaled-down temporaries, blurs back and forth, publishes the result.</summary>
    public sealed class UIGrabScreenBlurPass : RenderPass
    {
        internal const string BlurShaderName = "Blur/DualKawaseBlur";

        private static readonly int s_blurRange = Shader.PropertyToID("_BlurRange");
        private static readonly int s_bluredTexture = Shader.PropertyToID("_BluredTexture");

        private readonly Config config;
        private readonly Material? blurMat;
        private readonly float blurAmount;
        private readonly int loop;
        private readonly int downsample;
        private readonly Shader? shader;
        private readonly RenderPassEvent passEvent;
        private RenderTextureDescriptor rtDesc;
        private RenderTargetIdentifier colorRT;
        private readonly int blurRT1;
        private readonly int blurRT2;

        public UIGrabScreenBlurPass(Config config)
        {
            blurRT1 = Shader.PropertyToID("_BlurRT1");
            blurRT2 = Shader.PropertyToID("_BlurRT2");
            this.config = config ?? throw new ArgumentNullException(nameof(config));
            passEvent = config.passEvent;
            downsample = config.downsample;
            blurAmount = config.blurAmount;
            loop = config.loop;
            shader = Shader.Find(BlurShaderName);
            // Logs an error and gives no material when the shader is missing; the copies are then plain copies.
            blurMat = PipelineUtils.CreateEngineMaterial(shader);
        }

        /// <summary>The material made from the blur shader, or null when the shader was missing.</summary>
        internal Material? Material => blurMat;

        /// <summary>The camera colour target the pass grabs.</summary>
        public void SetUpColorRT(RenderTargetIdentifier rt) => colorRT = rt;

        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor) => rtDesc = cameraTextureDescriptor;

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            var cmd = CommandBufferPool.Get();
            try
            {
                using (new ProfilingScope(cmd, ProfilingSampler))
                {
                    // Hand-edited settings below the editor's ranges would divide by zero or leave "_BlurRT2"
                    // unwritten: at least one of each, and at least one pixel.
                    int divisor = Math.Max(1, downsample);
                    rtDesc.Width = Math.Max(1, Screen.Width / divisor);
                    rtDesc.Height = Math.Max(1, Screen.Height / divisor);
                    cmd.GetTemporaryRT(blurRT1, rtDesc, FilterMode.Bilinear);
                    cmd.GetTemporaryRT(blurRT2, rtDesc, FilterMode.Bilinear);
                    var rt1 = new RenderTargetIdentifier(blurRT1);
                    var rt2 = new RenderTargetIdentifier(blurRT2);
                    cmd.Blit(colorRT, rt1, blurMat, -1);
                    cmd.SetGlobalFloat(s_blurRange, blurAmount);
                    int iterations = Math.Max(1, loop);
                    for (int i = 0; i < iterations; i++)
                    {
                        cmd.Blit(rt1, rt2, blurMat, 0);
                        cmd.Blit(rt2, rt1, blurMat, 1);
                    }
                    // The target of the last down-sampling copy.
                    cmd.SetGlobalTexture(s_bluredTexture, rt2);
                    cmd.SetRenderTarget(colorRT);
                }
                context.ExecuteCommandBuffer(cmd);
                cmd.Clear();
            }
            finally
            {
                CommandBufferPool.Release(cmd);
            }
            // The feature created last, which need not be the owner of this pass.
            if (Instance is { } feature)
                feature.executeRenderer = true;
        }

        public override void CleanupFrame(CommandBuffer cmd)
        {
            cmd.ReleaseTemporaryRT(blurRT1);
            cmd.ReleaseTemporaryRT(blurRT2);
        }

        public override string ToString() => $"{nameof(UIGrabScreenBlurPass)} at {(int)passEvent}, {config.cameraName}";
    }
}
