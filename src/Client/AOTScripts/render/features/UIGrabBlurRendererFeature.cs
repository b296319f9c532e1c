using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.AOTScripts.render.features;

/// <summary>
/// Grabs the colour image of the one camera named in <see cref="Config.cameraName"/> after the transparent
/// objects, scales it down, blurs it with "Blur/DualKawaseBlur" and publishes it as "_BluredTexture" for the
/// interface's shaders. Every <see cref="Create"/> switches the feature off; outside code switches it on (through
/// <see cref="Instance"/>) and reads <see cref="executeRenderer"/> to learn that the blur has been rendered.
/// </summary>
public sealed partial class UIGrabBlurRendererFeature : RendererFeature
{
    private static UIGrabBlurRendererFeature? m_Instance;

    [SerializeField] private Config config = new();

    private UIGrabScreenBlurPass? grabScreenBlurPass;

    /// <summary>The feature whose <see cref="Create"/> ran last, or null.</summary>
    public static UIGrabBlurRendererFeature? Instance => m_Instance;

    /// <summary>Set each time the pass has run; never cleared by the feature.</summary>
    public bool executeRenderer { get; set; }

    /// <summary>The pass built by the last <see cref="Create"/>.</summary>
    internal UIGrabScreenBlurPass? Pass => grabScreenBlurPass;

    public override void Create()
    {
        m_Instance = this;
        // Every switch-on creates the feature again: the pass it replaces takes its material with it.
        PipelineUtils.Destroy(grabScreenBlurPass?.Material);
        grabScreenBlurPass = new UIGrabScreenBlurPass(config);
        grabScreenBlurPass.RenderPassEvent = config.passEvent;
        SetActive(false);
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData)
    {
        if (string.IsNullOrEmpty(config.cameraName))
            return;
        var camera = renderingData.CameraData.Camera;
        if (!string.Equals(config.cameraName, camera.GameObject.Name, StringComparison.Ordinal))
            return;
        if (grabScreenBlurPass is null)
            throw new InvalidOperationException($"{nameof(UIGrabBlurRendererFeature)} was not created.");
        grabScreenBlurPass.SetUpColorRT(renderer.CameraColorTarget);
        renderer.EnqueuePass(grabScreenBlurPass);
    }
}
