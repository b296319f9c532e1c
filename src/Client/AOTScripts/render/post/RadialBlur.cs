using Engine.Core;
using Engine.Graphics;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;

namespace Client.AOTScripts.render.post;

/// <summary>A blur along rays from a screen-space centre at a quarter of the camera size, before the pipeline's post-processing.</summary>
[VolumeComponentMenu("CustomPost/RadialBlur")]
public sealed class RadialBlur : CustomPostComponent
{
    private const string ShaderName = "MyPost/Blur/RadialBlur";
    private const string MaterialName = "MyPostShaders/Materials/RadialBlur";
    private static readonly int s_radialCenterX = ShaderProperty.ToId("_RadialCenterX");
    private static readonly int s_radialCenterY = ShaderProperty.ToId("_RadialCenterY");
    private static readonly int s_blurRadius = ShaderProperty.ToId("_BlurRadius");
    private static readonly int s_iteration = ShaderProperty.ToId("_Iteration");
    private static readonly int s_blurRange = ShaderProperty.ToId("_BlurRange");

    /// <summary>"_RadialCenterX", the blur centre in screen space.</summary>
    public ClampedFloatParameter radialCenterX = new(0.5f, 0f, 1f);

    public ClampedFloatParameter radialCenterY = new(0.5f, 0f, 1f);

    /// <summary>"_BlurRadius"; the effect is off at 0.</summary>
    public ClampedFloatParameter blurRadius = new(1f, -10f, 10f);

    public ClampedFloatParameter blurRange = new(0f, 0f, 5f);

    /// <summary>"_Iteration", sent as a float; the effect is off at 0.</summary>
    public ClampedIntParameter loopStep = new(3, 0, 10);

    private RenderTargetHandle tempRT0;
#pragma warning disable CS0169 // a second working target that no step of this effect binds
    private RenderTargetHandle tempRT1;
#pragma warning restore CS0169
    internal Material? mat;
    private Shader? shader;
    private readonly LoggedCauses missingReported = new();

    public override CustomRenderEvent customRenderEvent => CustomRenderEvent.BeforePostProcess;

    public bool isTileComptible() => false;

    public override void Setup()
    {
        shader = Shader.Find(ShaderName);
        if (!EngineObject.IsAlive(mat))
            mat = PostMaterials.FromResourceOrShader(MaterialName, shader, ShaderName, missingReported);
        tempRT0.Init("TempRT0");
    }

    public override bool IsActive() =>
        loopStep.Value > 0 && EngineObject.IsAlive(mat) && loopStep.OverrideState && blurRadius.Value != 0f;

    public override void Render(CommandBuffer cmd, ref RenderingData renderingData, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        var desc = renderingData.CameraData.CameraTargetDescriptor;
        // Never below one pixel: a target without pixels cannot be made.
        cmd.GetTemporaryRT(tempRT0.Id, Math.Max(desc.Width >> 2, 1), Math.Max(desc.Height >> 2, 1), 0, FilterMode.Bilinear, RenderTextureFormat.DefaultLdr);
        mat!.SetFloat(s_radialCenterX, radialCenterX.Value);
        mat.SetFloat(s_radialCenterY, radialCenterY.Value);
        mat.SetFloat(s_blurRadius, blurRadius.Value);
        mat.SetFloat(s_iteration, loopStep.Value);
        mat.SetFloat(s_blurRange, blurRange.Value);
        cmd.Blit(source, tempRT0.Identifier(), mat, -1);
        cmd.Blit(tempRT0.Identifier(), destination, mat, -1);
        cmd.ReleaseTemporaryRT(tempRT0.Id);
    }

    public override void Dispose(bool disposing) => PipelineUtils.Destroy(mat);
}
