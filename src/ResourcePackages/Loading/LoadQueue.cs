namespace ResourcePackages.Loading;

/// <summary>
/// Asynchronous loads of one package: up to a limit run at once; the rest wait, highest priority first, then in
/// request order. Main thread only.
/// </summary>
internal sealed class LoadQueue
{
    private readonly PriorityQueue<Provider, (long Priority, long Order)> _waiting = new();
    private readonly Func<int> _limit;
    private long _order;
    private int _running;

    public LoadQueue(Func<int> limit) => _limit = limit;

    public int Running => _running;

    public int Waiting => _waiting.Count;

    public void Enqueue(Provider provider, uint priority)
    {
        if (_running < Math.Max(1, _limit()))
        {
            Start(provider);
            return;
        }
        _waiting.Enqueue(provider, (-(long)priority, _order++));
    }

    public void OnFinished(Provider provider)
    {
        if (!provider.RunningInQueue)
            return;
        provider.RunningInQueue = false;
        _running--;
        Pump();
    }

    public void Clear() => _waiting.Clear();

    private void Pump()
    {
        while (_running < Math.Max(1, _limit()) && _waiting.TryDequeue(out var next, out _))
        {
            if (next.IsDone || next.IsDestroyed)
                continue;
            Start(next);
        }
    }

    private void Start(Provider provider)
    {
        _running++;
        provider.RunningInQueue = true;
        provider.StartAsync();
    }
}
