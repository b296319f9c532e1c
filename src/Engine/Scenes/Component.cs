using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// A piece of behaviour on a game object. The engine calls, in order: <see cref="OnCreated"/> when the object is
/// created active or first activated; <see cref="OnActivated"/> each time the component is switched on;
/// <see cref="OnStarted"/> before its first <see cref="OnFrame"/>; <see cref="OnFrame"/> and
/// <see cref="OnLateFrame"/> every frame; <see cref="OnOverlayGui"/> in the debug-GUI pass;
/// <see cref="OnDeactivated"/> each time it is switched off, and on destruction.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    /// <summary>Whether the component itself is switched on. Its object must be active too for it to run.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || this is Scenes.Transform)
                return;
            _enabled = value;
            if (IsDestroyed || GameObject is null)
                return;
            if (value)
                Activate();
            else
                Deactivate();
        }
    }

    public bool IsActiveAndEnabled => Active;

    /// <summary>Sets the enabled flag of a component that has not woken yet, without callbacks.</summary>
    internal void SetEnabledSilently(bool enabled)
    {
        if (this is not Scenes.Transform)
            _enabled = enabled;
    }

    internal bool Created { get; set; }

    /// <summary>OnActivated ran and OnDeactivated has not run since.</summary>
    internal bool Active { get; set; }

    internal bool Started { get; set; }

    internal int LoopIndex { get; set; } = -1;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    // Here as well as on EngineObject (ObjectInstantiation): a component's own code calls them without a type name.

    /// <summary>Copies a game object (with its children and components) at the scene root or under a parent.</summary>
    protected static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent);

    /// <summary>Instantiates a template at the scene root or under a parent.</summary>
    protected static GameObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        TemplateInstantiator.Instantiate(template, parent);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnActivated()
    {
    }

    protected virtual void OnDeactivated()
    {
    }

    protected virtual void OnStarted()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    protected virtual void OnOverlayGui()
    {
    }

    internal void InvokeStarted() => OnStarted();

    internal void InvokeFrame() => OnFrame();

    internal void InvokeLateFrame() => OnLateFrame();

    internal void InvokeOverlayGui() => OnOverlayGui();

    /// <summary>Wakes the component if its object is active, then switches it on if it is enabled.</summary>
    internal void Activate()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
            return;
        if (!Created)
        {
            Created = true;
            Guard(OnCreated);
            // OnCreated may have switched the object or the component off.
            if (IsDestroyed || !GameObject.ActiveInHierarchy)
                return;
        }
        if (!_enabled || Active || this is Scenes.Transform)
            return;
        Active = true;
        ActiveComponents.Of(EngineRuntime.Current).Register(this);
        Guard(OnActivated);
    }

    internal void Deactivate()
    {
        if (!Active)
            return;
        Active = false;
        ActiveComponents.Of(EngineRuntime.Current).Unregister(this);
        Guard(OnDeactivated);
    }

    internal override void CompleteDestroy()
    {
        if (IsDestroyed)
            return;
        Deactivate();
        IsDestroyed = true;
        GameObject.RemoveComponent(this);
    }

    private static void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
