using Engine.App;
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

    /// <summary>Failures already logged, by effect and cause.</summary>
    private HashSet<string>? _reported;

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
        try
        {
            cmd.Clear();
            var descriptor = renderingData.CameraData.CameraTargetDescriptor;
            descriptor.MsaaSamples = 1;
            descriptor.DepthBufferBits = 0;
            cmd.GetTemporaryRT(tempRT0.Id, descriptor, FilterMode.Point);
            var t0 = tempRT0.Identifier();
            bool second = indexs.Count != 1;
            if (!second)
            {
                // A single effect reads the source straight away, without a copy first; if it fails, the image
                // goes on as it came.
                if (!RenderEffect(cmd, volumeComponents[indexs[0]], ref renderingData, source.Identifier(), t0))
                    Blit(cmd, source.Identifier(), t0);
            }
            else
            {
                cmd.GetTemporaryRT(tempRT1.Id, descriptor, FilterMode.Point);
                var t1 = tempRT1.Identifier();
                Blit(cmd, source.Identifier(), t0);
                foreach (int index in indexs)
                {
                    // A failed effect is left out: the next one reads what this one was given.
                    if (RenderEffect(cmd, volumeComponents[index], ref renderingData, t0, t1))
                        (t0, t1) = (t1, t0);
                }
            }
            Blit(cmd, t0, destination.Identifier());
            cmd.ReleaseTemporaryRT(tempRT0.Id);
            if (second)
                cmd.ReleaseTemporaryRT(tempRT1.Id);
            context.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    /// <summary>
    /// Records one effect inside a profiling sample named by its full type name. An effect that throws is taken
    /// back (the commands it recorded never run), its sample still closes, and the failure is logged once per cause.
    /// </summary>
    private bool RenderEffect(CommandBuffer cmd, CustomPostComponent effect, ref RenderingData renderingData, RenderTargetIdentifier from, RenderTargetIdentifier to)
    {
        string name = effect.GetType().FullName!;
        cmd.BeginSample(name);
        int recorded = cmd.Count;
        try
        {
            effect.Render(cmd, ref renderingData, from, to);
            return true;
        }
        catch (Exception ex)
        {
            cmd.Truncate(recorded);
            ReportFailure(name, ex);
            return false;
        }
        finally
        {
            cmd.EndSample(name);
        }
    }

    private void ReportFailure(string effect, Exception ex)
    {
        // Every frame would repeat the same failure: one line per effect and cause is enough.
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_reported.Add($"{effect}|{ex.GetType().FullName}|{ex.Message}"))
            return;
        Log.Write($"Post effect {effect} failed to render in {profilerTag} and is left out: {ex.GetType().FullName}: {ex.Message}",
            LogType.Error, ex.ToString());
    }
}
