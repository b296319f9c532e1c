/*
 * Draws the culled renderers that carry the enemy effect's pass tag, after setting the texture and
 * colour they read. The tag is fixed at construction; texture, colour and layer mask are read from
 * the shared Settings object on each execution.
 */
using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

public sealed partial class EnemyVFXFeature
{
    /// <summary>Publishes the effect's texture and colour and draws the tagged passes of the visible renderers.</summary>
    public sealed class EnemyVFXPass : RenderPass
    {
        private readonly ShaderTagId shaderTagId;
        private readonly Settings settings;

        public EnemyVFXPass(Settings settings, string lightMode)
        {
            this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
            shaderTagId = new ShaderTagId(lightMode ?? "");
        }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            var sorting = new SortingSettings(renderingData.CameraData.Camera) { Criteria = SortingCriteria.CommonOpaque };
            var drawing = new DrawingSettings(shaderTagId, sorting);
            // Both values are set before the draw that needs them and stay global afterwards, even
            // when the layer mask is 0 and no renderer passes the filter.
            Shader.SetGlobalTexture("_EnemyVFXTex", settings.tex);
            Shader.SetGlobalColor("_MainColor", settings.mainColor);
            var filtering = new FilteringSettings(RenderQueueRange.All, settings.layerMask);
            context.DrawRenderers(renderingData.CullResults, ref drawing, ref filtering);
        }
    }
}
