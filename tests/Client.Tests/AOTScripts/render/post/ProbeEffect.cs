using Client.AOTScripts.render.post;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>
/// A test effect: active while <see cref="on"/> is overridden with true; notes "Setup", "IsActive", "Render
/// source>destination" and "Dispose disposing" in <see cref="Journal"/>, and renders a plain copy. With
/// <see cref="FailWith"/> set, <see cref="Render"/> records its copy and then throws that exception.
/// </summary>
internal abstract class ProbeEffect : CustomPostComponent
{
    public BoolParameter on = new(false);

    public List<string> Journal { get; } = new();

    /// <summary>Thrown by <see cref="Render"/> after it has recorded its copy, as an effect failing half-way would.</summary>
    public Func<Exception>? FailWith { get; set; }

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
        if (FailWith is { } fail)
            throw fail();
    }

    public override void Dispose(bool disposing) => Journal.Add($"Dispose {disposing}");
}
