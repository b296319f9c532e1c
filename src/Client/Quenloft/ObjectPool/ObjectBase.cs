namespace Quenloft.ObjectPool;

/// <summary>
/// Base of every pooled object. The pool indexes objects by <see cref="Name"/> and by the identity of
/// <see cref="Target"/>, the thing that is actually pooled.
/// </summary>
public abstract class ObjectBase : IReference
{
    private string? m_Name;
    private object? m_Target;
    private bool m_Locked;
    private int m_Priority;
    private DateTime m_LastUseTime;

    protected ObjectBase()
    {
        m_Name = null;
        m_Target = null;
        m_Locked = false;
        m_Priority = 0;
        m_LastUseTime = default;
    }

    public string? Name => m_Name;

    public object? Target => m_Target;

    /// <summary>A locked object is never released.</summary>
    public bool Locked
    {
        get => m_Locked;
        set => m_Locked = value;
    }

    /// <summary>Release order among candidates, lowest first.</summary>
    public int Priority
    {
        get => m_Priority;
        set => m_Priority = value;
    }

    /// <summary>UTC time of the initialisation or of the last spawn or unspawn.</summary>
    public DateTime LastUseTime
    {
        get => m_LastUseTime;
        internal set => m_LastUseTime = value;
    }

    /// <summary>False keeps the object in the pool even when nothing uses it.</summary>
    public virtual bool CustomCanReleaseFlag => true;

    protected void Initialize(object? target) => Initialize(null, target, false, 0);

    protected void Initialize(string? name, object? target) => Initialize(name, target, false, 0);

    protected void Initialize(string? name, object? target, bool locked) => Initialize(name, target, locked, 0);

    protected void Initialize(string? name, object? target, int priority) => Initialize(name, target, false, priority);

    protected void Initialize(string? name, object? target, bool locked, int priority)
    {
        if (target is null)
            throw new QuenloftException($"Target '{name}' is invalid.");
        m_Name = name ?? string.Empty;
        m_Target = target;
        m_Locked = locked;
        m_Priority = priority;
        m_LastUseTime = DateTime.UtcNow;
    }

    public virtual void Clear()
    {
        m_Name = null;
        m_Target = null;
        m_Locked = false;
        m_Priority = 0;
        m_LastUseTime = default;
    }

    protected internal virtual void OnSpawn()
    {
    }

    protected internal virtual void OnUnspawn()
    {
    }

    /// <summary>Frees what the object holds. <paramref name="isShutdown"/> is true only when the pool shuts down.</summary>
    protected internal abstract void Release(bool isShutdown);
}
