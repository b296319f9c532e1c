namespace Engine.Core;

/// <summary>The frame clock of one runtime. Values are fixed for the whole frame.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds the last frame took.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds the last frame took.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started, as of this frame's start.</summary>
    public double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the runtime started, as of this frame's start.</summary>
    public double UnscaledTimeSinceStart { get; private set; }

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplier of scaled time; 0 pauses it. Never negative.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    /// <summary>Scaled time since start in ticks (100 ns); exact, so waits land in a predictable frame.</summary>
    public long ScaledTicks { get; private set; }

    /// <summary>Real time since start in ticks (100 ns).</summary>
    public long UnscaledTicks { get; private set; }

    internal void BeginFrame(TimeSpan realDelta)
    {
        long real = Math.Max(0, realDelta.Ticks);
        long scaled = (long)Math.Round(real * (double)_timeScale);
        FrameCount++;
        UnscaledTicks += real;
        ScaledTicks += scaled;
        UnscaledDeltaTime = (float)(real / (double)TimeSpan.TicksPerSecond);
        DeltaTime = (float)(scaled / (double)TimeSpan.TicksPerSecond);
        UnscaledTimeSinceStart = UnscaledTicks / (double)TimeSpan.TicksPerSecond;
        TimeSinceStart = ScaledTicks / (double)TimeSpan.TicksPerSecond;
    }
}
