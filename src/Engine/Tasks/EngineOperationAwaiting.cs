/*
 * Lets code await an engine operation: a finished one continues at once, otherwise the
 * continuation goes to the current runtime's FrameScheduler, which tests IsDone each frame from
 * the next one on.
 */
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tasks;

/// <summary>Makes every <see cref="IEngineOperation"/> awaitable: done at once if done, else polled once per frame.</summary>
public static class EngineOperationAwaiting
{
    public static OperationAwaiter GetAwaiter(this IEngineOperation operation) => new(operation);

    public readonly struct OperationAwaiter : ICriticalNotifyCompletion
    {
        private readonly IEngineOperation _operation;

        internal OperationAwaiter(IEngineOperation operation) => _operation = operation;

        public bool IsCompleted => _operation.IsDone;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            // A lambda inside a struct cannot capture its fields through this, hence the local
            // copy.
            var operation = _operation;
            EngineRuntime.Current.Scheduler.WhenTrue(() => operation.IsDone, continuation);
        }
    }
}
