using System.Diagnostics;

namespace ResourcePackages.Download;

/// <summary>
/// The idle watchdog of one download worker: a timestamp that each read moves on, and one timer, made once for the
/// worker, that checks it. An attempt ends when its own transfer has been silent for its share of the download's
/// no-progress budget (what is left of it, split over the attempts still to come plus one spare share that absorbs
/// back-off and late ticks), or when the whole download has made no progress for the full limit. So a file's retries
/// together stay within one limit instead of each waiting a full one.
/// </summary>
internal sealed class TransferWatchdog : IDisposable
{
    private readonly ProgressClock _clock;
    private readonly CancellationToken _stop;
    private readonly Lock _gate = new();
    private readonly Timer _timer;
    private CancellationTokenSource _attempt;
    private long _lastByte;
    private long _idleTicks;
    private long _known;
    private bool _armed;
    private bool _disposed;

    public TransferWatchdog(ProgressClock clock, CancellationToken stop)
    {
        _clock = clock;
        _stop = stop;
        _attempt = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var tick = TimeSpan.FromTicks(Math.Clamp(clock.Limit.Ticks / 40, TimeSpan.FromMilliseconds(5).Ticks, TimeSpan.FromSeconds(1).Ticks));
        _timer = new Timer(static state => ((TransferWatchdog)state!).Check(), this, tick, tick);
    }

    /// <summary>The silence allowed to the current (or last) attempt.</summary>
    public TimeSpan AttemptIdle => TimeSpan.FromSeconds((double)Volatile.Read(ref _idleTicks) / Stopwatch.Frequency);

    /// <summary>The last attempt was ended because the whole download had received nothing for the full limit.</summary>
    public bool FiredByStall { get; private set; }

    /// <summary>
    /// Arms the watchdog for an attempt with <paramref name="attemptsLeft"/> attempts (this one included) still
    /// allowed, whose file had reached <paramref name="knownBytes"/> bytes in earlier attempts: bytes up to there keep
    /// the attempt alive but are no progress of the download.
    /// </summary>
    public CancellationToken Begin(int attemptsLeft, long knownBytes)
    {
        lock (_gate)
        {
            if (_attempt.IsCancellationRequested)
            {
                _attempt.Dispose();
                _attempt = CancellationTokenSource.CreateLinkedTokenSource(_stop);
            }
            long now = Stopwatch.GetTimestamp();
            _idleTicks = Math.Max(1, _clock.Remaining(now) / (Math.Max(1, attemptsLeft) + 1));
            Volatile.Write(ref _lastByte, now);
            _known = knownBytes;
            FiredByStall = false;
            _armed = true;
            return _attempt.Token;
        }
    }

    /// <summary>Bytes of the body arrived, <paramref name="received"/> in all for this attempt.</summary>
    public void OnBytes(long received)
    {
        long now = Stopwatch.GetTimestamp();
        Volatile.Write(ref _lastByte, now);
        if (received > _known)
            _clock.Touch(now);
    }

    /// <summary>Disarms the watchdog at the end of an attempt.</summary>
    public void End()
    {
        lock (_gate)
            _armed = false;
    }

    private void Check()
    {
        lock (_gate)
        {
            if (!_armed || _disposed)
                return;
            long now = Stopwatch.GetTimestamp();
            bool stalled = _clock.IsStalled(now);
            if (!stalled && now - Volatile.Read(ref _lastByte) < _idleTicks)
                return;
            _armed = false;
            FiredByStall = stalled;
            // Under the lock so that Begin cannot swap the source while it is being cancelled.
            _attempt.Cancel();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _armed = false;
        }
        _timer.Dispose();
        _attempt.Dispose();
    }
}
