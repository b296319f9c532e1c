/*
 * Lets a test put its own passes into a renderer: the constructor stores them, and EnqueuePasses
 * hands them over in list order each time it is called.
 */
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

/// <summary>A feature that queues its probe passes for every camera.</summary>
internal sealed class ProbeFeature : RendererFeature
{
    public ProbeFeature(params ProbePass[] passes) => Passes.AddRange(passes);

    public List<ProbePass> Passes { get; } = new();

    public override void Create()
    {
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData)
    {
        foreach (var pass in Passes)
            renderer.EnqueuePass(pass);
    }
}
