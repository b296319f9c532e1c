using Client.AOTScripts.render.post;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>
/// A test effect: active while <see cref="on"/> is overridden with true; notes "Setup", "IsActive", "Render
/// source>destination" and "Dispose disposing" in <see cref="Journal"/>, and renders a plain copy.
/// </summary>
internal abstract class ProbeEffect : CustomPostComponent
{
    public BoolParameter on = new(false);

    public List<string> Journal { get; } = new();

    public override void Setup() => Journal.Add("Setup");

    public override bool IsActive()
    {
        Journal.Add("IsActive");
        return on.OverrideState && on.Value;
    }

    public override void Render(CommandBuffer cmd, ref RenderingData renderingData, RenderTargetIdentifier source, RenderTargetIdentifier destination)
    {
        Journal.Add($"Render {source}>{destination}");
        cmd.Blit(source, destination);
    }

    public override void Dispose(bool disposing) => Journal.Add($"Dispose {disposing}");
}
