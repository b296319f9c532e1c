namespace TestKit;

/// <summary>
/// Requests of <see cref="LoopbackServer"/> held unanswered until the test releases them (or the server stops);
/// <see cref="Arrived"/> completes when the first one is being held. Requests after the release pass.
/// </summary>
public sealed class LoopbackHold
{
    private readonly TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Arrived => _arrived.Task;

    public bool Released => _released.Task.IsCompleted;

    public void Release() => _released.TrySetResult();

    internal async Task WaitAsync(CancellationToken stopping)
    {
        if (Released)
            return;
        _arrived.TrySetResult();
        await _released.Task.WaitAsync(stopping).ConfigureAwait(false);
    }
}
