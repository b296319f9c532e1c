using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// The switched-on components of one runtime, in the order they were switched on, and those still waiting for
/// their OnStarted. Components add and remove themselves; the frame loop runs their callbacks.
/// </summary>
internal sealed class ActiveComponents
{
    private readonly List<Component?> _components = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _starting = new();
    private int _holes;

    public static ActiveComponents Of(EngineRuntime runtime) => runtime.GetService(static _ => new ActiveComponents());

    public int Count => _components.Count - _holes;

    public void Register(Component component)
    {
        component.LoopIndex = _components.Count;
        _components.Add(component);
        if (!component.Started)
            _startQueue.Add(component);
    }

    public void Unregister(Component component)
    {
        int index = component.LoopIndex;
        if (index >= 0 && index < _components.Count && ReferenceEquals(_components[index], component))
        {
            _components[index] = null;
            _holes++;
        }
        component.LoopIndex = -1;
    }

    /// <summary>OnStarted for the components switched on since the last call that are still on.</summary>
    public void RunStarts()
    {
        _starting.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var component in _starting)
        {
            if (component.Started || !component.IsActiveAndEnabled)
                continue;
            component.Started = true;
            try
            {
                component.InvokeStarted();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        _starting.Clear();
    }

    /// <summary>Calls <paramref name="callback"/> on every started, active component; a throw is logged and the rest go on.</summary>
    public void ForEachStarted(Action<Component> callback)
    {
        Compact();
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var component = _components[i];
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
        for (int read = 0; read < _components.Count; read++)
        {
            var component = _components[read];
            if (component is null)
                continue;
            component.LoopIndex = write;
            _components[write++] = component;
        }
        _components.RemoveRange(write, _components.Count - write);
        _holes = 0;
    }
}
