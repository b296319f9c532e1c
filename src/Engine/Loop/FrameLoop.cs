using Engine.App;
using Engine.Scenes;

namespace Engine.Loop;

/// <summary>
/// One frame: poll input and advance time; OnStarted for newly started components; update phase (due waits and
/// posted work, then OnFrame); OnLateFrame; render (cameras, canvases, debug GUI); end of frame (deferred
/// destroys, quit). Hosts call <see cref="RunFrame"/> and present afterwards.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineRuntime _runtime;
    private readonly List<IFramePoller> _pollers = new();
    private readonly List<IFrameRenderer> _renderers = new();
    private readonly List<Component?> _behaviours = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _starting = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroying = new();
    private static readonly Action<Exception> s_logException = Log.Exception;
    private IFramePoller[] _pollerSnapshot = [];
    private IFrameRenderer[] _rendererSnapshot = [];
    private int _holes;

    internal FrameLoop(EngineRuntime runtime) => _runtime = runtime;

    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>False once quit was requested and the frame that asked has ended.</summary>
    public bool IsRunning { get; private set; } = true;

    public IOverlayGuiHost? OverlayGuiHost { get; set; }

    /// <summary>Raised at the very end of every frame, after deferred destroys.</summary>
    public event Action? FrameEnded;

    public int BehaviourCount => _behaviours.Count - _holes;

    public void AddPoller(IFramePoller poller) => _pollers.Add(poller);

    public void RemovePoller(IFramePoller poller) => _pollers.Remove(poller);

    public void AddRenderer(IFrameRenderer renderer)
    {
        _renderers.Add(renderer);
        // Stable: renderers of equal order keep the order they were added in.
        var sorted = _renderers.OrderBy(r => r.Order).ToList();
        _renderers.Clear();
        _renderers.AddRange(sorted);
    }

    public void RemoveRenderer(IFrameRenderer renderer) => _renderers.Remove(renderer);

    public void RunFrame(TimeSpan delta)
    {
        _runtime.MakeCurrent();
        _runtime.MainThreadId = Environment.CurrentManagedThreadId;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_runtime.Context);
        try
        {
            RunPhases(delta);
        }
        finally
        {
            Phase = FramePhase.Idle;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunPhases(TimeSpan delta)
    {
        Phase = FramePhase.Input;
        _runtime.Time.BeginFrame(delta);
        int frame = _runtime.Time.FrameCount;
        _runtime.Scheduler.CurrentFrame = frame;
        // Snapshots in reused arrays and no closures: a steady frame allocates nothing.
        int pollerCount = Snapshot(_pollers, ref _pollerSnapshot);
        for (int i = 0; i < pollerCount; i++)
        {
            try
            {
                _pollerSnapshot[i].Poll(this);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        Array.Clear(_pollerSnapshot, 0, pollerCount);
        _runtime.Log.DrainOffThread();

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.Update;
        _runtime.Context.RunQueued(s_logException);
        _runtime.Scheduler.RunDue(frame, _runtime.Time.ScaledTicks, s_logException);
        ForEachStarted(static c => c.InvokeFrame());

        Phase = FramePhase.LateUpdate;
        ForEachStarted(static c => c.InvokeLateFrame());

        Phase = FramePhase.Render;
        int rendererCount = Snapshot(_renderers, ref _rendererSnapshot);
        for (int i = 0; i < rendererCount; i++)
        {
            try
            {
                _rendererSnapshot[i].Render(this);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        Array.Clear(_rendererSnapshot, 0, rendererCount);
        RunOverlayGui();

        Phase = FramePhase.EndOfFrame;
        RunDestroys();
        if (_runtime.App.QuitRequested)
            IsRunning = false;
        FrameEnded?.Invoke();
    }

    private static int Snapshot<T>(List<T> source, ref T[] snapshot)
    {
        if (snapshot.Length < source.Count)
            snapshot = new T[source.Count];
        source.CopyTo(snapshot);
        return source.Count;
    }

    private void RunStarts()
    {
        _starting.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var component in _starting)
        {
            if (component.Started || !component.IsActiveAndEnabled)
                continue;
            component.Started = true;
            Guard(component.InvokeStarted);
        }
        _starting.Clear();
    }

    private void RunOverlayGui()
    {
        // Read once: a host made during the pass must not be ended without having begun.
        var host = OverlayGuiHost;
        host?.Begin();
        try
        {
            ForEachStarted(static c => c.InvokeOverlayGui());
        }
        finally
        {
            host?.End();
        }
    }

    private void ForEachStarted(Action<Component> callback)
    {
        Compact();
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var component = _behaviours[i];
            if (component is null || !component.Started || !component.IsActiveAndEnabled)
                continue;
            try
            {
                callback(component);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void Compact()
    {
        if (_holes == 0)
            return;
        int write = 0;
        for (int read = 0; read < _behaviours.Count; read++)
        {
            var component = _behaviours[read];
            if (component is null)
                continue;
            component.LoopIndex = write;
            _behaviours[write++] = component;
        }
        _behaviours.RemoveRange(write, _behaviours.Count - write);
        _holes = 0;
    }

    private void RunDestroys()
    {
        // Destroys requested while destroying (from OnDeactivated) are carried out in the same pass.
        while (_destroyQueue.Count > 0)
        {
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var target in _destroying)
                Guard(() => SceneRegistry.DestroyNow(target));
            _destroying.Clear();
        }
    }

    internal void Register(Component component)
    {
        component.LoopIndex = _behaviours.Count;
        _behaviours.Add(component);
        if (!component.Started)
            _startQueue.Add(component);
    }

    internal void Unregister(Component component)
    {
        int index = component.LoopIndex;
        if (index >= 0 && index < _behaviours.Count && ReferenceEquals(_behaviours[index], component))
        {
            _behaviours[index] = null;
            _holes++;
        }
        component.LoopIndex = -1;
    }

    internal void QueueDestroy(EngineObject target)
    {
        if (target.DestroyQueued)
            return;
        target.DestroyQueued = true;
        _destroyQueue.Add(target);
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
