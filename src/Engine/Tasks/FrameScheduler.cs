namespace Engine.Tasks;

/// <summary>
/// Frame waits of one runtime: resume after N frames, after scaled time, or when a condition holds. Everything
/// due runs on the main thread in the update phase; a wait registered during a phase is first looked at in the
/// next frame, so a test can say in which frame each step runs.
/// </summary>
public sealed class FrameScheduler
{
    private readonly object _gate = new();
    private List<Wait> _waits = new();
    private List<Wait> _running = new();
    private List<Wait> _keep = new();

    private sealed class Wait
    {
        public required Func<int, long, bool> IsDue;
        public required Action Resume;
        public int RegisteredFrame;
        public CancellationToken Cancellation;
        public Action? Cancel;
    }

    /// <summary>The frame being run, as the loop set it; waits registered now count from it.</summary>
    internal int CurrentFrame { get; set; }

    public int PendingCount
    {
        get
        {
            lock (_gate)
                return _waits.Count;
        }
    }

    /// <summary>Resumes in the update phase of frame <c>CurrentFrame + frames</c> (at least the next frame).</summary>
    public void AfterFrames(int frames, Action resume, CancellationToken cancellation = default, Action? cancel = null)
    {
        int target = CurrentFrame + Math.Max(1, frames);
        Add((frame, _) => frame >= target, resume, cancellation, cancel);
    }

    /// <summary>Resumes in the first update phase whose scaled clock has reached <paramref name="dueTicks"/>.</summary>
    public void AtScaledTime(long dueTicks, Action resume, CancellationToken cancellation = default, Action? cancel = null) =>
        Add((_, ticks) => ticks >= dueTicks, resume, cancellation, cancel);

    /// <summary>Tests <paramref name="condition"/> once per frame in the update phase, from the next frame on.</summary>
    public void WhenTrue(Func<bool> condition, Action resume, CancellationToken cancellation = default, Action? cancel = null) =>
        Add((_, _) => condition(), resume, cancellation, cancel);

    private void Add(Func<int, long, bool> isDue, Action resume, CancellationToken cancellation, Action? cancel)
    {
        var wait = new Wait { IsDue = isDue, Resume = resume, Cancellation = cancellation, Cancel = cancel };
        lock (_gate)
        {
            wait.RegisteredFrame = CurrentFrame;
            _waits.Add(wait);
        }
    }

    /// <summary>Runs every wait that is due or cancelled. Main thread, update phase.</summary>
    internal void RunDue(int frame, long scaledTicks, Action<Exception> onError)
    {
        lock (_gate)
            (_waits, _running) = (_running, _waits);
        foreach (var wait in _running)
        {
            if (wait.RegisteredFrame >= frame)
            {
                _keep.Add(wait);
                continue;
            }
            bool due;
            Action action = wait.Resume;
            if (wait.Cancellation.IsCancellationRequested)
            {
                due = true;
                action = wait.Cancel ?? wait.Resume;
            }
            else
            {
                try
                {
                    due = wait.IsDue(frame, scaledTicks);
                }
                catch (Exception ex)
                {
                    // A throwing condition ends the wait with that error instead of stalling it forever.
                    onError(ex);
                    due = true;
                    action = wait.Cancel ?? wait.Resume;
                }
            }
            if (!due)
            {
                _keep.Add(wait);
                continue;
            }
            try
            {
                action();
            }
            catch (Exception ex)
            {
                onError(ex);
            }
        }
        _running.Clear();
        lock (_gate)
        {
            // Waits added while this ran went into _waits; the older ones stay first.
            _keep.AddRange(_waits);
            _waits.Clear();
            (_waits, _keep) = (_keep, _waits);
        }
    }
}
