/*
 * Feeds the effect's shader and then draws the culled renderers that carry its pass tag. The
 * constructor fixes the tag, while Execute rereads the shared Settings object on each run. Edited
 * values and layer masks therefore show at the next execution, but a changed lightMode needs a new
 * pass.
 */
using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class CharacterVFXFeature
{
    /// <summary>Sets the effect's global values and draws the tagged passes of the visible renderers.</summary>
    public sealed partial class CharacterVFXPass : RenderPass
    {
        private readonly ShaderTagId shaderTagId;
        private readonly Settings settings;

        public CharacterVFXPass(Settings settings, string lightMode)
        {
            this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
            shaderTagId = new ShaderTagId(lightMode ?? "");
        }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            // Straight onto the global state, not through a command buffer: the draws below and every later
            // draw read them.
            Shader.SetGlobalFloat(ShaderIDS.tilling, settings.WireFrameTilling);
            Shader.SetGlobalFloat(ShaderIDS.aniIntensity, settings.AniIntensity);
            Shader.SetGlobalFloat(ShaderIDS.speed, settings.Speed);
            Shader.SetGlobalFloat(ShaderIDS.height, settings.WireFrameHeight);
            Shader.SetGlobalFloat(ShaderIDS.width, settings.WireFrameWdith);
            Shader.SetGlobalColor(ShaderIDS.color, settings.WireFrameColor);
            Shader.SetGlobalInt(ShaderIDS.vertAni, settings.VertAni ? 1 : 0);

            // The opaque order applies to transparent materials too, because the filter below
            // accepts the whole queue range.
            var sorting = new SortingSettings(renderingData.CameraData.Camera) { Criteria = SortingCriteria.CommonOpaque };
            var drawing = new DrawingSettings(shaderTagId, sorting);
            // The layer mask is what narrows this filter: 0x7fffffff has bits 0 to 30 set, so
            // layer 31 is left out.
            var filtering = new FilteringSettings(RenderQueueRange.All, settings.layerMask);
            context.DrawRenderers(renderingData.CullResults, ref drawing, ref filtering);
        }
    }
}
