using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tasks;

/// <summary>
/// Awaiter of a frame wait. The continuation runs inline, on the main thread, in the update phase of the frame
/// the wait names; cancellation ends the wait in the next update phase with <see cref="OperationCanceledException"/>.
/// </summary>
public sealed class FrameAwaiter : ICriticalNotifyCompletion
{
    private readonly Action<FrameScheduler, Action, CancellationToken, Action> _register;
    private readonly CancellationToken _cancellation;
    private bool _cancelled;

    internal FrameAwaiter(Action<FrameScheduler, Action, CancellationToken, Action> register, CancellationToken cancellation)
    {
        _register = register;
        _cancellation = cancellation;
    }

    /// <summary>True only when cancellation was already requested: a frame wait always yields otherwise.</summary>
    public bool IsCompleted => _cancellation.IsCancellationRequested;

    public void GetResult()
    {
        if (_cancelled || _cancellation.IsCancellationRequested)
            throw new OperationCanceledException(_cancellation);
    }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        var scheduler = EngineRuntime.Current.Scheduler;
        _register(scheduler, continuation, _cancellation, () =>
        {
            _cancelled = true;
            continuation();
        });
    }
}
