using Engine.Core;

namespace Engine.Graphics;

/// <summary>
/// The graphics device of one runtime. With a window it is backed by OpenGL 4.5 in the window's context; with no
/// window (the headless host) <see cref="IsAvailable"/> is false, shaders parse but do not compile and drawing is
/// skipped.
/// </summary>
public sealed class GraphicsDevice : IDisposable
{
    private GraphicsDevice()
    {
    }

    public static GraphicsDevice Of(EngineRuntime runtime) => runtime.GetService(static _ => new GraphicsDevice());

    public static GraphicsDevice Current => Of(EngineRuntime.Current);

    internal static GraphicsDevice? TryCurrent()
    {
        var runtime = EngineRuntime.TryGetCurrent();
        return runtime is null ? null : Of(runtime);
    }

    public bool IsAvailable => Backend is not null;

    /// <summary>Renderer and version of the GL driver, or "none".</summary>
    public string Description => Backend?.Description ?? "none";

    internal IGraphicsBackend? Backend { get; set; }

    public void Dispose()
    {
        Backend?.Dispose();
        Backend = null;
    }
}
