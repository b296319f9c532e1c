using Engine.Core;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A button's click listeners: the template's persistent calls, which always stay, then listeners added at run
/// time, which <see cref="RemoveAllListeners"/> clears. A listener that throws is logged and the others still run.
/// </summary>
public sealed class ButtonClickedEvent
{
    [SerializeField] private List<PersistentCall> _persistentCalls = new();
    private readonly List<Action> _listeners = new();

    public int PersistentCallCount => _persistentCalls.Count;

    public int ListenerCount => _listeners.Count;

    public void AddPersistentCall(PersistentCall call) => _persistentCalls.Add(call);

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes every listener added at run time; the template's calls stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the template's calls, then the run-time listeners as they were when the click began.</summary>
    public void Invoke()
    {
        foreach (var call in _persistentCalls.ToArray())
        {
            try
            {
                call.Invoke();
            }
            catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
