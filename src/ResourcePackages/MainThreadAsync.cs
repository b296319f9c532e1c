using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Tasks;

namespace ResourcePackages;

/// <summary>
/// Package work written as async methods on the frame loop's main-thread context: started with the context
/// current, each await resumes in a later update phase, exactly where a post to the context would run.
/// </summary>
internal static class MainThreadAsync
{
    /// <summary>
    /// Runs <paramref name="body"/> now, on the calling thread, up to its first await, with the runtime's
    /// main-thread context current. A failure that escapes the body is logged at once.
    /// </summary>
    public static void Start(EngineRuntime runtime, Func<Task> body)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(runtime.Context);
        try
        {
            body().Forget();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Awaits the task and resumes in the first update phase after it ended; never inline, not even when it had
    /// already ended, so the frame of the completion does not depend on how quick the work was.
    /// </summary>
    public static ConfiguredTaskAwaitable<T> ResumeInUpdate<T>(this Task<T> task) =>
        task.ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.ForceYielding);

    /// <inheritdoc cref="ResumeInUpdate{T}(Task{T})"/>
    public static ConfiguredTaskAwaitable ResumeInUpdate(this Task task) =>
        task.ConfigureAwait(ConfigureAwaitOptions.ContinueOnCapturedContext | ConfigureAwaitOptions.ForceYielding);

    /// <summary>Resumes in the next update phase, as a post to the context made now would run.</summary>
    public static ConfiguredTaskAwaitable NextUpdate() => Task.CompletedTask.ResumeInUpdate();
}
