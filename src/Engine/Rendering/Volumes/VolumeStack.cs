namespace Engine.Rendering.Volumes;

/// <summary>One component of every registered volume-component type, holding the blend of the active volumes.</summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, VolumeComponent> _components = new();
    private readonly List<VolumeComponent> _ordered = new();

    internal VolumeStack()
    {
    }

    /// <summary>The components in the registered type order.</summary>
    public IReadOnlyList<VolumeComponent> Components => _ordered;

    public T? GetComponent<T>() where T : VolumeComponent => GetComponent(typeof(T)) as T;

    public VolumeComponent? GetComponent(Type type) => _components.TryGetValue(type, out var component) ? component : null;

    internal void Add(Type type, VolumeComponent component)
    {
        if (_components.TryAdd(type, component))
            _ordered.Add(component);
    }

    internal void Reorder(IReadOnlyList<Type> types)
    {
        _ordered.Clear();
        foreach (var type in types)
        {
            if (_components.TryGetValue(type, out var component))
                _ordered.Add(component);
        }
    }
}
