using System.Runtime.CompilerServices;
using Engine.App;
using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Rendering.Pipeline.Stages;

/// <summary>
/// The built-in opaque or transparent stage: the camera's culled renderers with the default-unlit, forward,
/// forward-only and legacy-forward tags into the camera target. The opaque stage then draws the frame's queued
/// indirect draws that the camera sees, skipping (with one log line) a draw whose renderer went away after queueing
/// it, or that fails.
/// </summary>
internal sealed class DrawObjectsStage : RenderPass
{
    private static readonly ShaderTagId[] s_tags =
        [ShaderPassTags.DefaultUnlit, ShaderPassTags.Forward, ShaderPassTags.ForwardOnly, ShaderPassTags.LegacyForward];

    private static readonly object s_reported = new();

    private readonly bool _opaque;

    // Weak keys: a released buffer that was reported does not stay alive for it.
    private readonly ConditionalWeakTable<GraphicsBuffer, object> _reported = new();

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

    private void DrawIndirect(RenderContext context, CullingResults culling)
    {
        foreach (var draw in culling.IndirectList)
        {
            // Queued earlier in the frame by a renderer that has since been switched off or destroyed.
            string? gone = draw.Arguments.IsReleased ? $"its argument buffer {draw.Arguments.Name} was released"
                : draw.Material.IsDestroyed ? "its material was destroyed"
                : draw.Mesh.IsDestroyed ? "its mesh was destroyed"
                : null;
            if (gone is not null)
            {
                if (FirstReport(draw))
                    Log.Warning($"Indirect draw of {draw.Mesh.Name} with {draw.Material.Name} skipped: {gone} after it was queued.");
                continue;
            }
            int pass = draw.PassIndex;
            if (pass < 0)
            {
                pass = draw.Material.FindPass(ShaderPassTags.Forward.Name);
                if (pass < 0)
                    pass = 0;
            }
            try
            {
                context.DrawIndirect(draw.Mesh, draw.SubMesh, draw.Material, pass, draw.Arguments, draw.ArgumentsOffset, System.Numerics.Matrix4x4.Identity);
            }
            catch (Exception ex)
            {
                // One broken draw must not take the frame's other queued draws with it.
                if (FirstReport(draw))
                    Log.Write($"Indirect draw of {draw.Mesh.Name} with {draw.Material.Name} failed and is skipped: {ex.GetType().FullName}: {ex.Message}", LogType.Error, ex.ToString());
            }
        }
    }

    /// <summary>True the first time a draw on these arguments is reported: a renderer queues the same draw every frame.</summary>
    private bool FirstReport(in IndirectDraw draw) => _reported.TryAdd(draw.Arguments, s_reported);
}
