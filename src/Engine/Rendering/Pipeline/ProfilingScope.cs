namespace Engine.Rendering.Pipeline;

/// <summary>Opens a sampler's scope in a command buffer and closes it when disposed (a <c>using</c> block).</summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? _cmd;
    private readonly string _name;

    public ProfilingScope(CommandBuffer? cmd, ProfilingSampler? sampler)
    {
        _cmd = cmd;
        _name = sampler?.Name ?? "";
        _cmd?.BeginSample(_name);
    }

    public void Dispose() => _cmd?.EndSample(_name);
}
