using Engine.App;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class FrontHairShadow
{
    /// <summary>Allocates and clears the half-screen mask, then draws the hair and the face into it.</summary>
    public sealed class CustomRenderPass : RenderPass
    {
        private static readonly ShaderTagId shaderTag = new("MainCharacter");

        private readonly Setting setting;
        private FilteringSettings filtering;
        private FilteringSettings filtering2;
        private readonly int propertyID;

        public CustomRenderPass(Setting setting)
        {
            this.setting = setting ?? throw new ArgumentNullException(nameof(setting));
            var range = QueueRange(setting.queueMin, setting.queueMax);
            filtering = new FilteringSettings(range, setting.characterLayer, (uint)setting.hairMask);
            filtering2 = new FilteringSettings(range, setting.characterLayer, (uint)setting.faceMask);
            propertyID = Shader.PropertyToID("_HairSoildColor");
        }

        /// <summary>The bounds in either order; a hand-edited bound outside the pipeline's 0 to 5000 is held at its end.</summary>
        internal static RenderQueueRange QueueRange(int a, int b)
        {
            int lower = Math.Clamp(Math.Min(a, b), RenderQueueRange.MinimumBound, RenderQueueRange.MaximumBound);
            int upper = Math.Clamp(Math.Max(a, b), RenderQueueRange.MinimumBound, RenderQueueRange.MaximumBound);
            return new RenderQueueRange(lower, upper);
        }

        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        {
            // Half of the screen, not of the camera target; depth bits, samples and the rest stay the camera's.
            var desc = cameraTextureDescriptor;
            desc.ColorFormat = RenderTextureFormat.R8;
            // A one-pixel screen would halve to nothing; keep one pixel so the mask still exists.
            desc.Width = Math.Max(1, Screen.Width >> 1);
            desc.Height = Math.Max(1, Screen.Height >> 1);
            cmd.GetTemporaryRT(propertyID, desc, FilterMode.Bilinear);
            ConfigureTarget(new RenderTargetIdentifier(propertyID));
            ConfigureClear(ClearFlag.All, new Color(0f, 0f, 0f, 1f));
        }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            // Off for the rest of this camera frame: the passes after this one see no soft shadows.
            renderingData.ShadowData.SupportsSoftShadows = false;
            var sorting = new SortingSettings(renderingData.CameraData.Camera) { Criteria = SortingCriteria.CommonOpaque };
            var drawing = new DrawingSettings(shaderTag, sorting)
            {
                OverrideMaterial = setting.material,
                OverrideMaterialPassIndex = 0,
            };
            context.DrawRenderers(renderingData.CullResults, ref drawing, ref filtering);
            drawing.OverrideMaterialPassIndex = 1;
            context.DrawRenderers(renderingData.CullResults, ref drawing, ref filtering2);
        }

        /// <summary>Nothing: the pipeline frees the mask at the end of the camera's frame.</summary>
        public override void CleanupFrame(CommandBuffer cmd)
        {
        }
    }
}
