using Engine.Mathematics;

namespace Engine.Rendering.Pipeline.Stages;

/// <summary>
/// The built-in opaque or transparent stage: the camera's culled renderers with the default-unlit, forward,
/// forward-only and legacy-forward tags into the camera target. The opaque stage then draws the frame's queued
/// indirect draws that the camera sees.
/// </summary>
internal sealed class DrawObjectsStage : RenderPass
{
    private static readonly ShaderTagId[] s_tags =
        [ShaderPassTags.DefaultUnlit, ShaderPassTags.Forward, ShaderPassTags.ForwardOnly, ShaderPassTags.LegacyForward];

    private readonly bool _opaque;

    public DrawObjectsStage(bool opaque)
    {
        _opaque = opaque;
        RenderPassEvent = opaque ? RenderPassEvent.BeforeRenderingOpaques : RenderPassEvent.BeforeRenderingTransparents;
        ProfilingSampler = new ProfilingSampler(opaque ? "Draw Opaque Objects" : "Draw Transparent Objects");
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        var camera = renderingData.CameraData.Camera;
        var sorting = new SortingSettings(camera) { Criteria = _opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent };
        var drawing = DrawingSettings.For(s_tags, sorting);
        var filtering = new FilteringSettings(_opaque ? RenderQueueRange.Opaque : RenderQueueRange.Transparent, camera.CullingMask);
        context.Bind(context.CameraColor, null);
        context.DrawRenderers(renderingData.CullResults, ref drawing, ref filtering);
        if (_opaque)
            DrawIndirect(context, renderingData.CullResults);
    }

    private static void DrawIndirect(RenderContext context, CullingResults culling)
    {
        foreach (var draw in culling.IndirectList)
        {
            int pass = draw.PassIndex;
            if (pass < 0)
            {
                pass = draw.Material.FindPass(ShaderPassTags.Forward.Name);
                if (pass < 0)
                    pass = 0;
            }
            context.DrawIndirect(draw.Mesh, draw.SubMesh, draw.Material, pass, draw.Arguments, draw.ArgumentsOffset, System.Numerics.Matrix4x4.Identity);
        }
    }
}
