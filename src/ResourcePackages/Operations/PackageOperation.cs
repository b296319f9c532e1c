using Engine.Core;
using Engine.Tasks;

namespace ResourcePackages.Operations;

/// <summary>
/// Base of package operations. Await it in the frame loop, await <see cref="Task"/>, or subscribe to
/// <see cref="Completed"/>. It turns done on the main thread in the update phase, exactly once.
/// </summary>
public abstract class PackageOperation : IEngineOperation
{
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<PackageOperation>? _completed;

    protected PackageOperation()
    {
        Runtime = EngineRuntime.Current;
        Status = OperationStatus.Processing;
    }

    internal EngineRuntime Runtime { get; }

    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The failure with its package, version, address and cause (its message is <see cref="Error"/>); null on
    /// success and for a failure given as a text only.
    /// </summary>
    public PackageOperationException? Exception { get; private set; }

    /// <summary>0 to 1.</summary>
    public float Progress { get; protected set; }

    public bool IsDone { get; private set; }

    /// <summary>Completes (never faults) when the operation is done; read <see cref="Status"/> afterwards.</summary>
    public Task Task => _done.Task;

    /// <summary>Raised once when done. Subscribing to a done operation calls the handler at once.</summary>
    public event Action<PackageOperation> Completed
    {
        add
        {
            if (IsDone)
                Invoke(value);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Finishes now (main thread). Later calls do nothing.</summary>
    internal void Finish(bool succeeded, string? error = null)
    {
        if (IsDone)
            return;
        Status = succeeded ? OperationStatus.Succeed : OperationStatus.Failed;
        Error = succeeded ? null : error ?? "failed";
        Progress = succeeded ? 1f : Progress;
        IsDone = true;
        OnFinished();
        var handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            foreach (Action<PackageOperation> handler in handlers.GetInvocationList())
                Invoke(handler);
        }
        _done.TrySetResult();
    }

    /// <summary>Fails now (main thread) with the exception's message as the error. Later calls do nothing.</summary>
    internal void Fail(PackageOperationException exception)
    {
        if (IsDone)
            return;
        Exception = exception;
        Finish(false, exception.Message);
    }

    /// <summary>Finishes in the next update phase; callable from any thread.</summary>
    internal void FinishLater(bool succeeded, string? error = null) =>
        Runtime.Context.Post(_ => Finish(succeeded, error), null);

    /// <summary>Fails in the next update phase; callable from any thread.</summary>
    internal void FailLater(PackageOperationException exception) =>
        Runtime.Context.Post(_ => Fail(exception), null);

    /// <summary>Runs just before the completion handlers (main thread).</summary>
    protected virtual void OnFinished()
    {
    }

    private void Invoke(Action<PackageOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
