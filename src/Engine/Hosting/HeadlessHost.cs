using Engine.Assets;
using Engine.Core;
using Engine.Loop;
using Engine.Tasks;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop with no window and a clock that advances a fixed step per frame, so tests step frames by
/// hand and know which frame each step runs in.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private TimeSpan? _step;
    private long _frames;

    /// <summary>A host whose clock advances <paramref name="step"/> per frame, or exactly 60 frames a second.</summary>
    public HeadlessHost(TimeSpan? step = null)
    {
        _previousContext = SynchronizationContext.Current;
        Runtime = new EngineRuntime();
        EngineAssetTypes.AddTo(Runtime.AssetTypes);
        _step = step;
        // Code the test runs between frames posts to the loop, as game code would.
        SynchronizationContext.SetSynchronizationContext(Runtime.Context);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>
    /// Real time each frame advances the clock by. By default 1/60 s, spread over whole ticks so that every 60
    /// frames make exactly one second.
    /// </summary>
    public TimeSpan Step
    {
        get => _step ?? TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        set => _step = value;
    }

    public int FrameCount => Runtime.Time.FrameCount;

    public void RunFrame()
    {
        TimeSpan delta;
        if (_step is { } step)
        {
            delta = step;
        }
        else
        {
            long before = _frames * TimeSpan.TicksPerSecond / 60;
            long after = (_frames + 1) * TimeSpan.TicksPerSecond / 60;
            delta = TimeSpan.FromTicks(after - before);
        }
        _frames++;
        Runtime.Loop.RunFrame(delta);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && Runtime.Loop.IsRunning; i++)
            RunFrame();
    }

    /// <summary>Runs frames until <paramref name="predicate"/> holds after a frame; false when it never did.</summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames = 10_000)
    {
        if (predicate())
            return true;
        for (int i = 0; i < maxFrames && Runtime.Loop.IsRunning; i++)
        {
            RunFrame();
            if (predicate())
                return true;
        }
        return false;
    }

    /// <summary>Runs frames for <paramref name="duration"/> of clock time.</summary>
    public void RunFor(TimeSpan duration)
    {
        long frames = (long)Math.Ceiling(duration.Ticks / (double)Step.Ticks);
        RunFrames((int)frames);
    }

    /// <summary>
    /// Runs frames until <paramref name="predicate"/> holds, waiting in real time between frames for work on other
    /// threads (HTTP, files). False after <paramref name="timeout"/>.
    /// </summary>
    public bool RunUntilReal(Func<bool> predicate, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!predicate())
        {
            if (DateTime.UtcNow > deadline || !Runtime.Loop.IsRunning)
                return false;
            RunFrame();
            if (!predicate())
                Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        Runtime.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }
}
