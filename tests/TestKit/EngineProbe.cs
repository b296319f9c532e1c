using Engine.Core;
using Engine.Graphics;
using Engine.Loop;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace TestKit;

/// <summary>
/// What tests outside the engine's own read or set of its inner state: the command buffers not yet given back,
/// a value a compute kernel would see, an object marked destroyed behind its owner's back.
/// </summary>
public static class EngineProbe
{
    /// <summary>Command buffers taken from the runtime's pool and not released yet.</summary>
    public static int OutstandingCommandBuffers(EngineRuntime runtime) => CommandBufferStore.Of(runtime).OutstandingCount;

    /// <summary>The value <paramref name="kernel"/> of <paramref name="shader"/> sees: its binding, the shader's, then the global one.</summary>
    public static bool TryGetKernelValue(ComputeShader shader, ComputeKernel kernel, string name, out ShaderValue value) =>
        shader.TryGetValue(kernel, name, out value);

    /// <summary>Marks an object destroyed at once, as if something else destroyed it, without the clean-up a destroy does.</summary>
    public static void MarkDestroyed(EngineObject target) => target.IsDestroyed = true;
}
