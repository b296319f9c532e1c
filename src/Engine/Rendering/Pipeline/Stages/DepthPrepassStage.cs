/*
 * Fills the camera's depth texture, and optionally its normals texture, from the opaque renderers
 * that culling kept. The constructor fixes the variant, and that one flag then picks the targets,
 * the clear and the pass tag. Each execution binds before it clears, because the clear acts on the
 * bound targets, and clears before it draws.
 */
using Engine.Mathematics;

namespace Engine.Rendering.Pipeline.Stages;

/// <summary>
/// The built-in pre-pass at event 150: opaque renderers' depth-only passes into "_CameraDepthTexture", or with
/// normals their depth-normals passes into "_CameraNormalsTexture" and the depth texture.
/// </summary>
internal sealed class DepthPrepassStage : RenderPass
{
    private readonly bool _normals;

    public DepthPrepassStage(bool normals)
    {
        _normals = normals;
        RenderPassEvent = RenderPassEvent.BeforeRenderingPrePasses;
        ProfilingSampler = new ProfilingSampler(normals ? "Depth Normals Prepass" : "Depth Prepass");
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        var camera = renderingData.CameraData.Camera;
        var depth = context.Resolve(new RenderTargetIdentifier(ShaderGlobals.CameraDepthTexture));
        if (_normals)
        {
            var normals = context.Resolve(new RenderTargetIdentifier(ShaderGlobals.CameraNormalsTexture));
            context.Bind(normals, depth);
            context.Clear(ClearFlag.All, new Color(0.5f, 0.5f, 1f, 1f));
        }
        else
        {
            // No colour target is bound here, so the clear is limited to depth and stencil.
            context.Bind(null, depth);
            context.Clear(ClearFlag.DepthStencil, Color.Black);
        }
        var sorting = new SortingSettings(camera) { Criteria = SortingCriteria.CommonOpaque };
        var drawing = new DrawingSettings(_normals ? ShaderPassTags.DepthNormals : ShaderPassTags.DepthOnly, sorting);
        // Renderers outside the opaque queue range or the camera's culling mask are filtered out,
        // so transparent objects leave no depth here.
        var filtering = new FilteringSettings(RenderQueueRange.Opaque, camera.CullingMask);
        context.DrawRenderers(renderingData.CullResults, ref drawing, ref filtering);
    }
}
