using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace HBAO;

/// <summary>
/// Horizon-based screen-space ambient occlusion before post-processing: draws a mask of the renderers picked
/// by <see cref="HBAOSettings.renderLayer"/>, runs the AO shader ("Hidden/HBAO_Core" unless one is assigned) at
/// a reduced resolution with a two-step separable blur, and composites the result onto the camera colour. Only
/// base cameras of the game and scene views get it. The pass and the material are built at the first camera
/// after <see cref="Create"/>.
/// </summary>
public sealed partial class HBAOFeature : RendererFeature
{
    internal const string DefaultShaderName = "Hidden/HBAO_Core";

    /// <summary>The AO shader (assign it); looked up by name when empty.</summary>
    public Shader? AOShader;

    /// <summary>The AO parameters; filled by the renderer asset.</summary>
    public HBAOSettings? aoSettings;

    private bool needCreate;
    private HBAORenderPass? renderPass;
    private Material? aoMat;

    /// <summary>The pass, once built.</summary>
    internal HBAORenderPass? Pass => renderPass;

    /// <summary>The material made from <see cref="AOShader"/>, once made.</summary>
    internal Material? Material => aoMat;

    /// <summary>Marks the pass for (re)initialisation at the next qualifying camera.</summary>
    public override void Create() => needCreate = true;

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData)
    {
        var camera = renderingData.CameraData;
        if (camera.CameraType is not (CameraType.Game or CameraType.SceneView) || camera.RenderType != CameraRenderType.Base)
            return;
        if (!EngineObject.IsAlive(AOShader))
            AOShader = Shader.Find(DefaultShaderName);
        if (!EngineObject.IsAlive(AOShader) || aoSettings is null)
        {
            Log.Warning("HBAOFeature: AOShader 缺少，跳过渲染Pass");
            return;
        }
        OnCreate();
        // Torn down and not created again: nothing to queue.
        if (renderPass is not null)
            renderer.EnqueuePass(renderPass);
    }

    /// <summary>Builds or refreshes the pass and the material when <see cref="Create"/> asked for it.</summary>
    public void OnCreate()
    {
        if (!needCreate)
            return;
        needCreate = false;
        renderPass ??= new HBAORenderPass();
        var shader = EngineObject.IsAlive(AOShader) ? AOShader : null;
        if (!EngineObject.IsAlive(aoMat) || (shader is not null && !ReferenceEquals(aoMat.Shader, shader)))
        {
            PipelineUtils.Destroy(aoMat);
            aoMat = null;
            if (shader is not null)
                aoMat = PipelineUtils.CreateEngineMaterial(shader);
            else
                Log.Error("HBAO_Core shader not found");
        }
        renderPass.OnInit(aoMat, aoSettings);
    }

    /// <summary>Destroys the material and releases the pass's noise buffer.</summary>
    protected override void Dispose(bool disposing)
    {
        if (aoMat is not null)
        {
            PipelineUtils.Destroy(aoMat);
            aoMat = null;
        }
        if (renderPass is not null)
        {
            renderPass.OnDestroy();
            renderPass = null;
        }
    }
}
