/*
 * Blurs the camera image in two material passes by way of one temporary target.
 * CustomPostRenderPass calls Setup and then IsActive for each camera it serves, and Render only
 * when IsActive held, so Render relies on the material and target id that Setup left behind.
 * Render only records commands; the caller supplies both source and destination.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;

namespace Client.AOTScripts.render.post;

/// <summary>A two-pass circular bokeh blur at 1 / <see cref="downSmaple"/> of the camera size, before the pipeline's post-processing.</summary>
[VolumeComponentMenu("CustomPost/CircleBukehBlur")]
public sealed class CircleBukehBlur : CustomPostComponent
{
    private const string ShaderName = "MyPost/Blur/CircleBukehBlur";
    private const string MaterialName = "MyPostShaders/Materials/CircleBukehBlur";
    private static readonly int s_blurRadius = ShaderProperty.ToId("_BlurRadius");

    /// <summary>"_BlurRadius"; the effect is off at 0.</summary>
    public ClampedFloatParameter blurRadius = new(0.3f, 0f, 10f);

    /// <summary>Divisor of the working size.</summary>
    public ClampedIntParameter downSmaple = new(1, 1, 8);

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
        // Tests for life rather than null, so a material that has been destroyed is built again
        // here.
        if (!EngineObject.IsAlive(mat))
            mat = PostMaterials.FromResourceOrShader(MaterialName, shader, ShaderName, missingReported);
        tempRT0.Init("TempRT0");
    }

    /// <summary>
    /// The default radius of 0.3 does not switch the effect on by itself: the parameter must also
    /// be overridden.
    /// </summary>
    public override bool IsActive() => EngineObject.IsAlive(mat) && blurRadius.Value != 0f && blurRadius.OverrideState;

    public override void Render(CommandBuffer cmd, ref RenderingData renderingData, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        var desc = renderingData.CameraData.CameraTargetDescriptor;
        // Integer division: a 1920x1080 camera with a divisor of 4 works at 480x270.
        int d = downSmaple.Value;
        // Never below one pixel: a target without pixels cannot be made.
        cmd.GetTemporaryRT(tempRT0.Id, Math.Max(desc.Width / d, 1), Math.Max(desc.Height / d, 1), 0, FilterMode.Bilinear, RenderTextureFormat.DefaultLdr);
        mat!.SetFloat(s_blurRadius, blurRadius.Value);
        // Pass 0 fills the reduced target; pass 1 reads it and writes the destination, so the
        // order matters.
        cmd.Blit(source, tempRT0.Identifier(), mat, 0);
        cmd.Blit(tempRT0.Identifier(), destination, mat, 1);
        cmd.ReleaseTemporaryRT(tempRT0.Id);
    }

    public override void Dispose(bool disposing) => PipelineUtils.Destroy(mat);
}
