using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

/// <summary>
/// Draws, before the opaque objects, a half-screen single-channel mask of the main characters' hair (pass 0 of
/// the override material) and face (pass 1) into the camera frame's temporary target "_HairSoildColor", which the
/// character shaders sample under that name. Runs for every camera.
/// </summary>
public sealed partial class FrontHairShadow : RendererFeature
{
    public Setting setting = new();

    private CustomRenderPass? m_ScriptablePass;

    /// <summary>Rebuilds the pass and its filters from the settings.</summary>
    public override void Create()
    {
        m_ScriptablePass = new CustomRenderPass(setting);
        m_ScriptablePass.RenderPassEvent = setting.passEvent;
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData) =>
        renderer.EnqueuePass(m_ScriptablePass ?? throw new InvalidOperationException($"{nameof(FrontHairShadow)} was not created."));
}
