using Engine.Core;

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
    public static void Forget(this Task task) => task.OnFailure(Log.Exception);

    /// <summary>
    /// Calls <paramref name="onFailure"/> with the task's error the moment it fails (at once when it already has);
    /// a task that succeeds or is cancelled calls nothing. A single inner exception is passed unwrapped.
    /// </summary>
    public static void OnFailure(this Task task, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (task.IsCompleted)
        {
            Report(task, onFailure);
            return;
        }
        task.ContinueWith(finished => Report(finished, onFailure), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, Action<Exception> onFailure)
    {
        if (task.IsFaulted && task.Exception is { } error)
            onFailure(error.InnerExceptions.Count == 1 ? error.InnerExceptions[0] : error);
    }
}
