using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.AOTScripts.render.post;

/// <summary>
/// Renders the active effects of one injection point, one after another through two temporaries, and writes the
/// last result into <see cref="destination"/>.
/// </summary>
public sealed class CustomPostRenderPass : RenderPass
{
    internal readonly List<CustomPostComponent> volumeComponents;
    internal readonly List<int> indexs;
    internal readonly string profilerTag;
    internal List<ProfilingSampler>? profilerSamplers;
    internal RenderTargetHandle source;
    internal RenderTargetHandle destination;
    internal RenderTargetHandle tempRT0;
    internal RenderTargetHandle tempRT1;

    public CustomPostRenderPass(string profilerTag, List<CustomPostComponent> Components)
    {
        this.profilerTag = profilerTag;
        volumeComponents = Components;
        // Made once and emptied each frame.
        indexs = new List<int>(Components.Count);
        ProfilingSampler = new ProfilingSampler(profilerTag);
        tempRT0.Init("_TemporaryRenderTexture0");
        tempRT1.Init("_TemporaryRenderTexture1");
    }

    /// <summary>Runs <see cref="CustomPostComponent.Setup"/> of every effect and keeps the active ones; true when any is.</summary>
    public bool SetupComponents()
    {
        indexs.Clear();
        for (int i = 0; i < volumeComponents.Count; i++)
        {
            var component = volumeComponents[i];
            component.Setup();
            if (component.IsActive())
                indexs.Add(i);
        }
        return indexs.Count != 0;
    }

    public void Setup(RenderTargetHandle source, RenderTargetHandle destination)
    {
        this.source = source;
        this.destination = destination;
    }

    public override void Execute(RenderContext context, ref RenderingData renderingData)
    {
        var cmd = CommandBufferPool.Get(profilerTag);
        cmd.Clear();
        var descriptor = renderingData.CameraData.CameraTargetDescriptor;
        descriptor.MsaaSamples = 1;
        descriptor.DepthBufferBits = 0;
        cmd.GetTemporaryRT(tempRT0.Id, descriptor, FilterMode.Point);
        var t0 = tempRT0.Identifier();
        bool second = indexs.Count != 1;
        if (!second)
        {
            var effect = volumeComponents[indexs[0]];
            string name = effect.GetType().FullName!;
            cmd.BeginSample(name);
            // A single effect reads the source straight away, without a copy first.
            effect.Render(cmd, ref renderingData, source.Identifier(), t0);
            cmd.EndSample(name);
        }
        else
        {
            cmd.GetTemporaryRT(tempRT1.Id, descriptor, FilterMode.Point);
            var t1 = tempRT1.Identifier();
            Blit(cmd, source.Identifier(), t0);
            foreach (int index in indexs)
            {
                var effect = volumeComponents[index];
                string name = effect.GetType().FullName!;
                cmd.BeginSample(name);
                effect.Render(cmd, ref renderingData, t0, t1);
                cmd.EndSample(name);
                (t0, t1) = (t1, t0);
            }
        }
        Blit(cmd, t0, destination.Identifier());
        cmd.ReleaseTemporaryRT(tempRT0.Id);
        if (second)
            cmd.ReleaseTemporaryRT(tempRT1.Id);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
