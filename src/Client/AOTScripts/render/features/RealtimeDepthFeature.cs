using Engine.Core;
using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

/// <summary>
/// Renders, before the opaque objects, the depth of the visible renderers on the object layer "Character" into a
/// temporary depth target and publishes it as "_RealtimeDepthMap". While the feature lives the global keyword
/// "REALTIME_DEPTH_ON" is on and "REALTIME_DEPTH_OFF" off, so the packaged shaders take their variant that
/// samples the map. Runs for every camera.
/// </summary>
public sealed partial class RealtimeDepthFeature : RendererFeature
{
    public static readonly string KEYWORD = "REALTIME_DEPTH_ON";

    private const string OffKeyword = "REALTIME_DEPTH_OFF";

    public Setting setting = new();

    private CustomRenderPass? m_ScriptablePass;

    public override void Create()
    {
        m_ScriptablePass = new CustomRenderPass(setting);
        m_ScriptablePass.RenderPassEvent = setting.passEvent;
        Shader.EnableKeyword(KEYWORD);
        Shader.DisableKeyword(OffKeyword);
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData) =>
        renderer.EnqueuePass(m_ScriptablePass ?? throw new InvalidOperationException($"{nameof(RealtimeDepthFeature)} was not created."));

    /// <summary>Switches "REALTIME_DEPTH_ON" off; "REALTIME_DEPTH_OFF" stays off, so neither is on afterwards.</summary>
    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // A feature torn down after its runtime ended has no keywords left to switch.
        if (EngineRuntime.TryGetCurrent() is not null)
            Shader.DisableKeyword(KEYWORD);
    }
}
