using System.Diagnostics.CodeAnalysis;

namespace Engine.Core;

/// <summary>
/// Base of scene objects, components and assets. Destroy is deferred to the end of the frame; afterwards the
/// alive test (<see cref="IsAlive"/>, or the object used as a bool) reports the object as gone. Copying objects
/// and templates (<c>EngineObject.Instantiate</c>) belongs to the scenes, which add it.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    public static bool IsAlive([NotNullWhen(true)] EngineObject? target) => target is not null && !target.IsDestroyed;

    /// <summary>The engine's null test: false for null and for a destroyed object.</summary>
    public static implicit operator bool(EngineObject? target) => IsAlive(target);

    /// <summary>Destroys <paramref name="target"/> at the end of the frame. Null or already destroyed: nothing.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (!IsAlive(target))
            return;
        target.ThrowIfNotDestroyable();
        EngineRuntime.Current.Destroys.Add(target);
    }

    /// <summary>Throws when the object cannot be destroyed on its own (a transform, without its game object).</summary>
    internal virtual void ThrowIfNotDestroyable()
    {
    }

    /// <summary>Carries out a destroy asked for with <see cref="Destroy"/>, at the end of the frame.</summary>
    internal virtual void CompleteDestroy() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
