using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

/// <summary>A pass that runs a test's look at the camera frame when it executes.</summary>
internal sealed class ProbePass : RenderPass
{
    private readonly Action<RenderContext, RenderingData> _look;

    public ProbePass(RenderPassEvent passEvent, Action<RenderContext, RenderingData> look)
    {
        RenderPassEvent = passEvent;
        _look = look;
        ProfilingSampler = new ProfilingSampler($"Probe {(int)passEvent}");
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData) => _look(context, renderingData);
}
