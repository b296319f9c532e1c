using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;

namespace Client.AOTScripts.render.post;

/// <summary>
/// Base of every custom full-screen post effect. The volume system blends its parameters into the default stack;
/// <see cref="CustomPostFeature"/> gathers the stack's instance of each derived type and renders the active ones
/// at the injection point that <see cref="customRenderEvent"/> names.
/// </summary>
public abstract partial class CustomPostComponent : VolumeComponent, IPostProcessComponent, IDisposable
{
    /// <summary>Order within the injection point, ascending; read when the feature is created.</summary>
    public virtual int priority => 0;

    /// <summary>Where the effect renders; read when the feature is created.</summary>
    public virtual CustomRenderEvent customRenderEvent => CustomRenderEvent.AfterpostProcess;

    /// <summary>Runs every frame for every camera with post-processing on, before <see cref="IsActive"/>: makes what the effect needs on first use.</summary>
    public abstract void Setup();

    /// <summary>Records commands that read <paramref name="source"/> and write <paramref name="destination"/> (never the same target).</summary>
    public abstract void Render(CommandBuffer cmd, ref RenderingData renderingData, RenderTargetIdentifier source, RenderTargetIdentifier destination);

    public abstract bool IsActive();

    public virtual bool IsTileCompatible() => false;

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual void Dispose(bool disposing)
    {
    }
}
