namespace Engine.Tasks;

/// <summary>A frame wait that can be awaited once. Made by <see cref="FrameTask"/>.</summary>
public readonly struct FrameAwaitable
{
    private readonly Action<FrameScheduler, Action, CancellationToken, Action> _register;
    private readonly CancellationToken _cancellation;

    internal FrameAwaitable(Action<FrameScheduler, Action, CancellationToken, Action> register, CancellationToken cancellation)
    {
        _register = register;
        _cancellation = cancellation;
    }

    public FrameAwaiter GetAwaiter() => new(_register, _cancellation);

    /// <summary>The wait as a task, for combinators. Awaiting the task itself resumes through the frame loop's context.</summary>
    public async Task AsTask() => await this;
}
