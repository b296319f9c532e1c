using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

/// <summary>
/// Redraws, after the transparent objects, every visible renderer whose material has a pass tagged
/// <see cref="Settings.lightMode"/> ("CharacterVFX"), with its own material, and feeds that pass the wire-frame
/// and vertex-animation values as global shader values. Runs for every camera.
/// </summary>
public sealed partial class CharacterVFXFeature : RendererFeature
{
    public Settings settings = new();

    private CharacterVFXPass? customPass;

    /// <summary>Rebuilds the pass: the tag and the event are taken now, the other settings at every execution.</summary>
    public override void Create()
    {
        customPass = new CharacterVFXPass(settings, settings.lightMode);
        customPass.RenderPassEvent = settings.renderPassEvent;
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData) =>
        renderer.EnqueuePass(customPass ?? throw new InvalidOperationException($"{nameof(CharacterVFXFeature)} was not created."));
}
