using Engine.Graphics;
using Engine.Rendering.Volumes;

namespace Engine.Rendering.Pipeline.Stages;

/// <summary>
/// The pipeline's own post-processing at event 550 (after the passes at 550, before those at 600), for cameras
/// with post-processing on: the blended <see cref="ColorAdjustments"/> of the volume stack, when active. The
/// result is written back into the camera colour, so the camera target stays the same attachment throughout.
/// </summary>
internal sealed class PostProcessStage : RenderPass
{
    private static readonly int s_exposure = ShaderProperty.ToId("_PostExposure");
    private static readonly int s_filter = ShaderProperty.ToId("_ColorFilter");
    private static readonly int s_saturation = ShaderProperty.ToId("_Saturation");
    private static readonly int s_contrast = ShaderProperty.ToId("_Contrast");
    private readonly VolumeManager _volumes;
    private Material? _material;

    public PostProcessStage(VolumeManager volumes)
    {
        _volumes = volumes;
        RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
        ProfilingSampler = new ProfilingSampler("Post Processing");
    }

    /// <summary>Whether the last execution changed the image.</summary>
    public bool Applied { get; private set; }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        Applied = false;
        var adjustments = _volumes.Stack.GetComponent<ColorAdjustments>();
        if (adjustments is null || !adjustments.IsActive() || context.CameraColor is not { } color)
            return;
        if (_material is null || _material.IsDestroyed)
            _material = PipelineUtils.CreateEngineMaterial(EngineShaders.ColorAdjustments);
        if (_material is null)
            return;
        _material.SetFloat(s_exposure, adjustments.PostExposure.Value);
        _material.SetColor(s_filter, adjustments.ColorFilter.Value);
        _material.SetFloat(s_saturation, adjustments.Saturation.Value);
        _material.SetFloat(s_contrast, adjustments.Contrast.Value);
        // A blit onto its own source copies the source aside first.
        context.Blit(color, color, _material, 0);
        Applied = true;
    }
}
