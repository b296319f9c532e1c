using Engine.App;
using Engine.Core;
using Engine.Scenes;
using Engine.Tasks;

namespace Engine.Loop;

/// <summary>
/// One frame: poll input and advance time; OnStarted for newly started components; update phase (due waits and
/// posted work, then OnFrame); OnLateFrame; render (cameras, canvases, debug GUI); end of frame (deferred
/// destroys, quit). Hosts call <see cref="RunFrame"/> and present afterwards.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineRuntime _runtime;
    private readonly ActiveComponents _components;
    private readonly ApplicationState _app;
    private readonly MainThreadContext _context;
    private readonly FrameScheduler _scheduler;
    private readonly List<IFramePoller> _pollers = new();
    private readonly List<IFrameRenderer> _renderers = new();
    private static readonly Action<Exception> s_logException = Log.Exception;
    private IFramePoller[] _pollerSnapshot = [];
    private IFrameRenderer[] _rendererSnapshot = [];

    internal FrameLoop(EngineRuntime runtime)
    {
        _runtime = runtime;
        // Read once here: a frame reaches them without a service lookup.
        _components = ActiveComponents.Of(runtime);
        _app = runtime.App;
        _context = runtime.Context;
        _scheduler = runtime.Scheduler;
    }

    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>False once quit was requested and the frame that asked has ended.</summary>
    public bool IsRunning { get; private set; } = true;

    public IOverlayGuiHost? OverlayGuiHost { get; set; }

    /// <summary>Raised at the very end of every frame, after deferred destroys.</summary>
    public event Action? FrameEnded;

    public int BehaviourCount => _components.Count;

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
        SynchronizationContext.SetSynchronizationContext(_context);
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
        _scheduler.CurrentFrame = frame;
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
        _components.RunStarts();

        Phase = FramePhase.Update;
        _context.RunQueued(s_logException);
        _scheduler.RunDue(frame, _runtime.Time.ScaledTicks, s_logException);
        _components.ForEachStarted(static c => c.InvokeFrame());

        Phase = FramePhase.LateUpdate;
        _components.ForEachStarted(static c => c.InvokeLateFrame());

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
        _runtime.Destroys.DestroyAll();
        if (_app.QuitRequested)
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

    private void RunOverlayGui()
    {
        // Read once: a host made during the pass must not be ended without having begun.
        var host = OverlayGuiHost;
        host?.Begin();
        try
        {
            _components.ForEachStarted(static c => c.InvokeOverlayGui());
        }
        finally
        {
            host?.End();
        }
    }
}
