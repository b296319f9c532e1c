using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.features;

/// <summary>
/// Redraws, after the transparent objects, the visible renderers whose material has a pass tagged
/// <see cref="Settings.lightMode"/> ("EnemyVFX"), with their own materials, and publishes the effect's texture
/// and colour as global shader values. Runs for every camera; with the default layer mask it draws nothing.
/// </summary>
public sealed partial class EnemyVFXFeature : RendererFeature
{
    public Settings settings = new();

    private EnemyVFXPass? customPass;

    /// <summary>Rebuilds the pass: the tag and the event are taken now, the other settings at every execution.</summary>
    public override void Create()
    {
        customPass = new EnemyVFXPass(settings, settings.lightMode);
        customPass.RenderPassEvent = settings.renderPassEvent;
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData) =>
        renderer.EnqueuePass(customPass ?? throw new InvalidOperationException($"{nameof(EnemyVFXFeature)} was not created."));
}
