using Engine.Core;
using Engine.Graphics;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;

namespace Client.AOTScripts.render.post;

/// <summary>A dual Kawase blur: a chain of halving down-samples and matching up-samples, before the pipeline's post-processing.</summary>
[VolumeComponentMenu("CustomPost/DualKawaseBlur")]
public sealed class DualBlur : CustomPostComponent
{
    /// <summary>Number of chain levels; the effect is off at 0.</summary>
    public ClampedIntParameter loopStep = new(1, 0, 4);

    /// <summary>Kept in profiles; the effect does not read it.</summary>
    public ClampedIntParameter downSmaple = new(1, 1, 8);

    /// <summary>"_BlurRange", the spread of the sample offsets.</summary>
    public FloatParameter blurRange = new ClampedFloatParameter(1.5f, 0f, 10f);

    private RenderTargetHandle tempRT0;
    private RenderTargetHandle tempRT1;
    internal Material? mat;
    private string? shader;
    private readonly LoggedCauses missingReported = new();

    public DualBlur() => shader = "Blur/DualKawaseBlur";

    public override CustomRenderEvent customRenderEvent => CustomRenderEvent.BeforePostProcess;

    public bool isTileComptible() => false;

    public override void Setup()
    {
        if (shader is null)
            return;
        if (!EngineObject.IsAlive(mat))
            mat = PostMaterials.FromShaderName(shader, missingReported);
        tempRT0.Init("TempRT0");
        tempRT1.Init("TempRT1");
    }

    public override bool IsActive() => loopStep.Value > 0 && EngineObject.IsAlive(mat) && loopStep.OverrideState;

    public override void Render(CommandBuffer cmd, ref RenderingData renderingData, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        if (!EngineObject.IsAlive(mat))
            return;
        var desc = renderingData.CameraData.CameraTargetDescriptor;
        cmd.GetTemporaryRT(tempRT0.Id, desc, FilterMode.Point);
        cmd.GetTemporaryRT(tempRT1.Id, desc, FilterMode.Point);
        cmd.Blit(source, tempRT0.Identifier());
        DualKawaseBlur(cmd, desc);
        cmd.Blit(tempRT0.Identifier(), destination);
        cmd.ReleaseTemporaryRT(tempRT0.Id);
        cmd.ReleaseTemporaryRT(tempRT1.Id);
    }

    public override void Dispose(bool disposing) => PipelineUtils.Destroy(mat);

    /// <summary>Blurs "TempRT0" in place: level 0 has the size of <paramref name="rtd"/>, each further level half of it.</summary>
    private void DualKawaseBlur(CommandBuffer cmd, RenderTextureDescriptor rtd) =>
        DualKawaseChain.Run(cmd, mat!, tempRT0.Identifier(), rtd, loopStep.Value, 2, blurRange.Value);
}
