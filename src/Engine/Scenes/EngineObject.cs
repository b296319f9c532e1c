using System.Diagnostics.CodeAnalysis;
using Engine.Loop;

namespace Engine.Scenes;

/// <summary>
/// Base of scene objects, components and assets. Destroy is deferred to the end of the frame; afterwards the
/// alive test (<see cref="IsAlive"/>, or the object used as a bool) reports the object as gone.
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
        if (target is Transform)
            throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its game object.");
        EngineRuntime.Current.Loop.QueueDestroy(target);
    }

    /// <summary>Copies a game object (with its children and components) at the scene root or under a parent.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent);

    /// <summary>Instantiates a template at the scene root or under a parent.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null) =>
        TemplateInstantiator.Instantiate(template, parent);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
