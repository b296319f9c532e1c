using System.Diagnostics;

namespace ResourcePackages.Download;

/// <summary>
/// The time of the last body byte of a whole download (any transfer) and its no-progress limit: once nothing has
/// arrived for the limit, retries included, the download is stalled and ends. Response headers do not count, so a
/// server that answers and then sends nothing cannot hold a download up for longer than the limit.
/// </summary>
internal sealed class ProgressClock
{
    private readonly long _limitTicks;
    private long _last;

    public ProgressClock(TimeSpan limit)
    {
        Limit = limit;
        _limitTicks = (long)(limit.TotalSeconds * Stopwatch.Frequency);
        _last = Stopwatch.GetTimestamp();
    }

    public TimeSpan Limit { get; }

    /// <summary>A body byte arrived at <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void Touch(long now)
    {
        // A racing writer may leave a timestamp some microseconds older; that only shortens the budget by as much.
        if (now > Volatile.Read(ref _last))
            Volatile.Write(ref _last, now);
    }

    /// <summary>Stopwatch ticks left before the download counts as stalled (zero or less: stalled).</summary>
    public long Remaining(long now) => Volatile.Read(ref _last) + _limitTicks - now;

    public bool IsStalled(long now) => Remaining(now) <= 0;
}
