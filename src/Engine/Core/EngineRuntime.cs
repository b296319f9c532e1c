using System.Collections.Concurrent;

namespace Engine.Core;

/// <summary>
/// All state of one running engine. The runtime itself holds the clock, the log and the objects waiting to be
/// destroyed; every other part (application and screen facts, scheduler, scenes, frame loop, input, graphics ...)
/// hangs its state on it as a service, made on first use, and names it with an extension property in its own
/// namespace (<c>runtime.Scenes</c>, <c>runtime.Loop</c>), so this layer knows none of them. The static facades
/// (Time, Log, Application, Screen, SceneManager ...) read <see cref="Current"/>, which flows with the execution
/// context, so tests can run several runtimes side by side.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static readonly AsyncLocal<EngineRuntime?> s_current = new();
    private static volatile EngineRuntime? s_last;
    private static int s_live;
    private bool _disposing;
    private readonly ConcurrentDictionary<Type, object> _services = new();

    public EngineRuntime()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        Log = new LogHub(() => IsMainThread);
        Interlocked.Increment(ref s_live);
        MakeCurrent();
    }

    /// <summary>The runtime of this execution context, or the last one made when the context did not flow.</summary>
    public static EngineRuntime Current =>
        TryGetCurrent() ?? throw new InvalidOperationException("No engine runtime is running: create a host first.");

    public static EngineRuntime? TryGetCurrent()
    {
        var current = s_current.Value;
        if (current is { IsDisposed: false })
            return current;
        // A thread whose context did not flow (a native library's own thread) can only mean the one runtime
        // there is; with several alive (tests side by side) it would be a guess, and a wrong guess leaks
        // messages and waits into another runtime.
        var last = s_last;
        return last is { IsDisposed: false } && Volatile.Read(ref s_live) == 1 ? last : null;
    }

    public int MainThreadId { get; internal set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public bool IsDisposed { get; private set; }

    public TimeState Time { get; } = new();

    public LogHub Log { get; }

    public Random Random { get; internal set; } = new();

    /// <summary>Objects destroyed during the frame, destroyed for good at its end.</summary>
    internal DestroyQueue Destroys { get; } = new();

    /// <summary>Makes this runtime current for the calling execution context and for threads whose context did not flow.</summary>
    public void MakeCurrent()
    {
        s_current.Value = this;
        s_last = this;
    }

    /// <summary>Per-runtime state of other engine parts (scenes, frame loop, input, UI, graphics), made on first use.</summary>
    public T GetService<T>(Func<EngineRuntime, T> create) where T : class =>
        // The lookup first: the factory closure is only made on a miss, so per-frame calls allocate nothing.
        _services.TryGetValue(typeof(T), out var service) ? (T)service : AddService(create);

    private T AddService<T>(Func<EngineRuntime, T> create) where T : class
    {
        // Made exactly once even when two threads ask first at the same moment: the state a service starts with
        // (a scene registry's first scene, a loop's registrations) must not be made twice and half thrown away.
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var service))
                return (T)service;
            var made = create(this);
            _services[typeof(T)] = made;
            return made;
        }
    }

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var service) ? (T)service : null;

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public void Dispose()
    {
        if (IsDisposed || _disposing)
            return;
        _disposing = true;
        // Services tear down while the runtime is still current: closing a package scene needs the scene registry.
        MakeCurrent();
        foreach (var service in _services.Values)
        {
            try
            {
                (service as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"[runtime dispose] {service.GetType().Name}: {ex}");
            }
        }
        IsDisposed = true;
        Interlocked.Decrement(ref s_live);
        if (s_current.Value == this)
            s_current.Value = null;
        if (s_last == this)
            s_last = null;
    }
}
