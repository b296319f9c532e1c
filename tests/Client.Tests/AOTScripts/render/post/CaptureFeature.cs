using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>Keeps the rendering data of the last camera it was asked to enqueue for, so a test can call passes and effects itself.</summary>
internal sealed class CaptureFeature : RendererFeature
{
    public RenderingData Data;

    public int Captured { get; private set; }

    public override void Create()
    {
    }

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData)
    {
        Data = renderingData;
        Captured++;
    }
}
