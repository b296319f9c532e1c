using Engine.Core;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;

namespace Client.AOTScripts.render.post;

/// <summary>
/// Outlines from depth and normal differences, drawn before the opaque objects in one full-screen pass from the
/// source into the destination. It runs while <see cref="toggle"/> is overridden, whatever its value.
/// </summary>
[VolumeComponentMenu("CustomPost/PostOutLine")]
public sealed class PostOutLine : CustomPostComponent
{
    private const string ShaderName = "MyPost/PostOutLine";
    private const string MaterialName = "MyPostShaders/Materials/PostOutline";
    private static readonly int s_clipToView = ShaderProperty.ToId("_ClipToView");
    private static readonly int s_scale = ShaderProperty.ToId("_Scale");
    private static readonly int s_depthThreshold = ShaderProperty.ToId("_DepthThreshold");
    private static readonly int s_normalThreshold = ShaderProperty.ToId("_NormalThreshold");
    private static readonly int s_depthNormalThreshold = ShaderProperty.ToId("_DepthNormalThreshold");
    private static readonly int s_depthNormalThresholdScale = ShaderProperty.ToId("_DepthNormalThresholdScale");
    private static readonly int s_color = ShaderProperty.ToId("_Color");

    private RenderTargetHandle tempRT0;
#pragma warning disable CS0169 // a second working target that no step of this effect binds
    private RenderTargetHandle tempRT1;
#pragma warning restore CS0169
    internal Material? mat;
    private readonly LoggedCauses missingReported = new();

    /// <summary>The effect runs while this is overridden; its value is not read.</summary>
    public BoolParameter toggle = new(true);

    public ClampedFloatParameter scale = new(1f, -10f, 10f);

    public ClampedFloatParameter depthThreshold = new(1.5f, -10f, 20f);

    public ClampedFloatParameter normalThreshold = new(0.4f, 0f, 1f);

    public ClampedFloatParameter depthNormalThreshold = new(0.5f, 0f, 1f);

    public ClampedFloatParameter depthNormalThresholdScale = new(7f, 0f, 20f);

    public ColorParameter color = new(Color.White, true, false, false);

    public override CustomRenderEvent customRenderEvent => CustomRenderEvent.BeforeOpaque;

    public bool isTileComptible() => false;

    public override void Setup()
    {
        if (!EngineObject.IsAlive(mat))
            mat = PostMaterials.FromResourceOrShader(MaterialName, Shader.Find(ShaderName), ShaderName, missingReported);
        tempRT0.Init("TempRT0");
    }

    public override bool IsActive() => EngineObject.IsAlive(mat) && toggle.OverrideState;

    public override void Render(CommandBuffer cmd, ref RenderingData renderingData, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        var m = mat!;
        var projection = Camera.GpuProjection(renderingData.CameraData.Camera.ProjectionMatrix, true);
        System.Numerics.Matrix4x4.Invert(projection, out var clipToView);
        m.SetMatrix(s_clipToView, clipToView);
        m.SetFloat(s_scale, scale.Value);
        m.SetFloat(s_depthThreshold, depthThreshold.Value);
        m.SetFloat(s_normalThreshold, normalThreshold.Value);
        m.SetFloat(s_depthNormalThreshold, depthNormalThreshold.Value);
        m.SetFloat(s_depthNormalThresholdScale, depthNormalThresholdScale.Value);
        m.SetColor(s_color, color.Value);
        cmd.Blit(source, destination, m, 0);
    }

    public override void Dispose(bool disposing) => PipelineUtils.Destroy(mat);
}
