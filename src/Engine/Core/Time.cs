/*
 * Forwards to the clock of whichever runtime is current, holding no time itself, so runtimes side
 * by side each see their own values.
 */
namespace Engine.Core;

/// <summary>The frame clock of the current runtime.</summary>
public static class Time
{
    private static TimeState State => EngineRuntime.Current.Time;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static double TimeSinceStart => State.TimeSinceStart;

    public static double UnscaledTimeSinceStart => State.UnscaledTimeSinceStart;

    public static int FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        // Throws on a negative value; DeltaTime reflects the new scale from the next BeginFrame.
        set => State.TimeScale = value;
    }
}
