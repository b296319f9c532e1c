using Engine.Core;

namespace Engine.Rendering.Pipeline;

/// <summary>The pooled command buffers of one runtime.</summary>
internal sealed class CommandBufferStore
{
    private readonly Stack<CommandBuffer> _free = new();
    private readonly HashSet<CommandBuffer> _out = new(ReferenceEqualityComparer.Instance);

    public static CommandBufferStore Of(EngineRuntime runtime) => runtime.GetService(static _ => new CommandBufferStore());

    /// <summary>Buffers handed out and not returned.</summary>
    public int OutstandingCount => _out.Count;

    public CommandBuffer Get(string name)
    {
        var buffer = _free.Count > 0 ? _free.Pop() : new CommandBuffer();
        buffer.Name = name ?? "";
        _out.Add(buffer);
        return buffer;
    }

    public void Release(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A buffer given back twice (or one the pool never made) is not kept twice.
        if (!_out.Remove(buffer))
            return;
        buffer.Clear();
        _free.Push(buffer);
    }
}
