using Engine.App;
using Engine.Loop;

namespace Engine.Tasks;

/// <summary>Waits on the frame loop. Every wait resumes on the main thread in the update phase.</summary>
public static class FrameTask
{
    /// <summary>Resumes in the next frame's update phase.</summary>
    public static FrameAwaitable NextFrame(CancellationToken cancellation = default) => DelayFrame(1, cancellation);

    /// <summary>Resumes in the update phase <paramref name="frames"/> frames later (at least one).</summary>
    public static FrameAwaitable DelayFrame(int frames, CancellationToken cancellation = default) =>
        new((scheduler, resume, token, cancel) => scheduler.AfterFrames(frames, resume, token, cancel), cancellation);

    /// <summary>
    /// Resumes in the first update phase at which <paramref name="milliseconds"/> of scaled game time have passed
    /// on the frame clock since the call.
    /// </summary>
    public static FrameAwaitable Delay(int milliseconds, CancellationToken cancellation = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        long due = EngineRuntime.Current.Time.ScaledTicks + milliseconds * TimeSpan.TicksPerMillisecond;
        return new((scheduler, resume, token, cancel) => scheduler.AtScaledTime(due, resume, token, cancel), cancellation);
    }

    /// <summary>Tests <paramref name="predicate"/> once per frame in the update phase, from the next frame on.</summary>
    public static FrameAwaitable WaitUntil(Func<bool> predicate, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        return new((scheduler, resume, token, cancel) => scheduler.WhenTrue(predicate, resume, token, cancel), cancellation);
    }

    /// <summary>
    /// Runs a task without awaiting it. A failure is logged as an exception the moment it happens; a cancellation
    /// is not an error.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }
        task.ContinueWith(Report, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task)
    {
        if (task.IsFaulted && task.Exception is { } error)
            Log.Exception(error.InnerExceptions.Count == 1 ? error.InnerExceptions[0] : error);
    }
}
