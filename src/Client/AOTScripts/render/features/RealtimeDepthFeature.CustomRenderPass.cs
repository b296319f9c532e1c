using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class RealtimeDepthFeature
{
    /// <summary>Draws the "Character" layer's depth-only passes into the map and publishes it.</summary>
    public sealed class CustomRenderPass : RenderPass
    {
        private const string CharacterLayerName = "Character";

        private readonly Setting setting;
        private readonly int propertyID;

        public CustomRenderPass(Setting setting)
        {
            this.setting = setting ?? throw new ArgumentNullException(nameof(setting));
            RenderPassEvent = setting.passEvent;
            propertyID = Shader.PropertyToID("_RealtimeDepthMap");
        }

        public override void PrepareCamera(CommandBuffer cmd, ref RenderingData renderingData)
        {
        }

        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        {
            // The camera target's size, depth only, single-sampled whatever the camera uses.
            var desc = cameraTextureDescriptor;
            desc.ColorFormat = RenderTextureFormat.Depth;
            desc.DepthBufferBits = 32;
            desc.MsaaSamples = 1;
            cmd.GetTemporaryRT(propertyID, desc, FilterMode.Bilinear);
            ConfigureTarget(new RenderTargetIdentifier(propertyID));
            // A pooled target still holds an older frame's depth: start from the far plane so characters that
            // moved leave nothing behind.
            ConfigureClear(ClearFlag.Depth, Color.Black);
        }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            renderingData.ShadowData.SupportsSoftShadows = false;
            var sorting = new SortingSettings(renderingData.CameraData.Camera) { Criteria = SortingCriteria.CommonOpaque };
            var drawing = new DrawingSettings(ShaderPassTags.DepthOnly, sorting);
            // Looked up every frame: the game may name the layer after the feature was made. No layer of that
            // name: nothing is drawn.
            int layer = LayerMask.NameToLayer(CharacterLayerName);
            var filtering = new FilteringSettings(RenderQueueRange.All, layer < 0 ? 0 : 1 << layer);
            context.DrawRenderers(renderingData.CullResults, ref drawing, ref filtering);

            var cmd = CommandBufferPool.Get("_RealtimeDepthMap");
            try
            {
                cmd.SetGlobalTexture(propertyID, new RenderTargetIdentifier(propertyID));
                context.ExecuteCommandBuffer(cmd);
            }
            finally
            {
                CommandBufferPool.Release(cmd);
            }
        }

        /// <summary>Nothing: the pipeline frees the map at the end of the camera's frame.</summary>
        public override void CleanupFrame(CommandBuffer cmd)
        {
        }
    }
}
