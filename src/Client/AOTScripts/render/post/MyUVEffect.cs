using Engine.Core;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.Scenes;

namespace Client.AOTScripts.render.post;

/// <summary>
/// An animated, tiled mask between two colours over the camera image, before the pipeline's post-processing. The
/// shader runs twice: into a high-dynamic-range temporary, then into the destination. It runs while
/// <see cref="toggle"/> is overridden, whatever its value.
/// </summary>
[VolumeComponentMenu("CustomPost/MyUVEffect")]
public sealed class MyUVEffect : CustomPostComponent
{
    private static readonly int s_deColor = ShaderProperty.ToId("_DeColor");
    private static readonly int s_maskPow = ShaderProperty.ToId("_MaskPow");
    private static readonly int s_speed = ShaderProperty.ToId("_Speed");
    private static readonly int s_min = ShaderProperty.ToId("_Min");
    private static readonly int s_max = ShaderProperty.ToId("_Max");
    private static readonly int s_tillng = ShaderProperty.ToId("_Tillng");
    private static readonly int s_colorA = ShaderProperty.ToId("_ColorA");
    private static readonly int s_colorB = ShaderProperty.ToId("_ColorB");

    private RenderTargetHandle tempRT0;
    internal Material? mat;
    private string? shader;
    private readonly LoggedCauses missingReported = new();

    /// <summary>The effect runs while this is overridden; its value is not read.</summary>
    public BoolParameter toggle = new(true);

    [SerializeField]
    private ClampedFloatParameter deColor = new(0.5f, 0f, 1f);

    public ClampedFloatParameter maskPow = new(1f, 1f, 5f, true);

    public ClampedFloatParameter speed = new(0.125f, 0f, 1f, true);

    public ClampedFloatParameter min = new(0.227f, 0f, 1f, true);

    public ClampedFloatParameter max = new(0.65f, 0f, 1f, true);

    /// <summary>"_Tillng", sent as an integer.</summary>
    public ClampedIntParameter tilling = new(80, 20, 100, true);

    public ColorParameter colorA = new(Color.White);

    public ColorParameter ColorB = new(new Color(0.9f, 0.9f, 0.9f, 1f));

    public MyUVEffect() => shader = "MyPost/MyUVEffect";

    public override CustomRenderEvent customRenderEvent => CustomRenderEvent.BeforePostProcess;

    public override bool IsTileCompatible() => false;

    public override void Setup()
    {
        if (shader is not null && !EngineObject.IsAlive(mat))
            mat = PostMaterials.FromShaderName(shader, missingReported);
        tempRT0.Init("TempRT0");
    }

    public override bool IsActive() => toggle.OverrideState && EngineObject.IsAlive(mat);

    public override void Render(CommandBuffer cmd, ref RenderingData renderingData, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        var desc = renderingData.CameraData.CameraTargetDescriptor;
        var temp = tempRT0.Identifier();
        cmd.GetTemporaryRT(tempRT0.Id, desc.Width, desc.Height, 0, FilterMode.Bilinear, RenderTextureFormat.DefaultHdr);
        cmd.Blit(source, temp, mat, -1);
        // Values are read when the buffer executes, so both copies see these.
        var m = mat!;
        m.SetFloat(s_deColor, deColor.Value);
        m.SetFloat(s_speed, speed.Value);
        m.SetFloat(s_maskPow, maskPow.Value);
        m.SetFloat(s_min, min.Value);
        m.SetFloat(s_max, max.Value);
        m.SetInt(s_tillng, tilling.Value);
        m.SetColor(s_colorA, colorA.Value);
        m.SetColor(s_colorB, ColorB.Value);
        cmd.Blit(temp, destination, m, -1);
        cmd.ReleaseTemporaryRT(tempRT0.Id);
    }

    public override void Dispose(bool disposing) => PipelineUtils.Destroy(mat);
}
