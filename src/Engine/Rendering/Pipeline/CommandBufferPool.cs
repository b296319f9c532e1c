using Engine.Core;

namespace Engine.Rendering.Pipeline;

/// <summary>The pipeline's pool of command buffers (one per runtime). Buffers come back empty.</summary>
public static class CommandBufferPool
{
    /// <summary>An empty buffer named <paramref name="name"/>.</summary>
    public static CommandBuffer Get(string name = "") => Pool.Get(name);

    /// <summary>Empties a buffer and keeps it for reuse.</summary>
    public static void Release(CommandBuffer buffer) => Pool.Release(buffer);

    private static CommandBufferStore Pool => CommandBufferStore.Of(EngineRuntime.Current);
}
