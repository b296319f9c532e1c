using Engine.Core;
using Engine.Loop;

namespace Engine.Graphics;

/// <summary>
/// The render pipeline's GPU of one runtime: the back end (OpenGL 4.5 in a window, none headless), the pool of
/// temporary targets and the read-backs in flight, which complete at the start of later frames.
/// </summary>
public sealed class RenderDevice : IFramePoller, IDisposable
{
    private readonly EngineRuntime _runtime;
    private IRenderBackend _backend;

    private RenderDevice(EngineRuntime runtime)
    {
        _runtime = runtime;
        _backend = GraphicsDevice.Of(runtime).Backend?.CreateRenderBackend() ?? NullRenderBackend.Instance;
        Pool = new RenderTexturePool(this);
        Readbacks = new ReadbackQueue(this);
        runtime.Loop.AddPoller(this);
    }

    public static RenderDevice Of(EngineRuntime runtime) => runtime.GetService(static r => new RenderDevice(r));

    public static RenderDevice Current => Of(EngineRuntime.Current);

    internal static RenderDevice? TryCurrent()
    {
        var runtime = EngineRuntime.TryGetCurrent();
        return runtime is null ? null : Of(runtime);
    }

    /// <summary>A GPU draws (false headless).</summary>
    public bool IsAvailable => _backend is not NullRenderBackend;

    public string Description => _backend.Description;

    public RenderTexturePool Pool { get; }

    /// <summary>Read-backs requested and not yet completed.</summary>
    public int PendingReadbacks => Readbacks.PendingCount;

    internal ReadbackQueue Readbacks { get; }

    internal int FrameCount => _runtime.Time.FrameCount;

    internal IRenderBackend Backend
    {
        get => _backend;
        set => _backend = value ?? NullRenderBackend.Instance;
    }

    void IFramePoller.Poll(FrameLoop loop)
    {
        Readbacks.Poll(FrameCount);
        Pool.Trim();
    }

    /// <summary>Reads a target's pixels now, waiting for the GPU: rows from the bottom (see <see cref="AsyncGpuReadback.BytesPerPixel"/>).</summary>
    public byte[] ReadPixels(RenderTexture texture)
    {
        var bytes = new byte[texture.Width * texture.Height * AsyncGpuReadback.BytesPerPixel(texture.Format)];
        if (!texture.IsDestroyed)
            _backend.ReadPixels(texture, bytes);
        return bytes;
    }

    public void Dispose()
    {
        _runtime.Loop.RemovePoller(this);
        Pool.Clear();
        _backend.Dispose();
        _backend = NullRenderBackend.Instance;
    }
}
