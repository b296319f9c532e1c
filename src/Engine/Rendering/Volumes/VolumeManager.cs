using System.Reflection;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Rendering.Volumes;

/// <summary>
/// The volume system of one runtime: the registered component types in a fixed order (assemblies in
/// registration order, hot-loaded modules included as they load; types by full name within an assembly), the
/// default stack, and the blend of the active volumes into a stack, reset to the components' constructor values
/// first.
/// </summary>
public sealed class VolumeManager
{
    private readonly EngineRuntime _runtime;
    private readonly List<Type> _types = new();
    private readonly Dictionary<Type, VolumeComponent> _defaults = new();
    private readonly List<VolumeStack> _stacks = new();
    private readonly List<Volume> _volumes = new();
    private readonly List<Volume> _sorted = new();
    private VolumeStack? _stack;

    private VolumeManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.Types.AssemblyRegistered += OnAssemblyRegistered;
        Refresh();
    }

    public static VolumeManager Of(EngineRuntime runtime) => runtime.GetService(static r => new VolumeManager(r));

    public static VolumeManager Current => Of(EngineRuntime.Current);

    /// <summary>Every non-abstract volume-component type, in the fixed order.</summary>
    public IReadOnlyList<Type> BaseComponentTypes => _types;

    /// <summary>The stack the pipeline blends into for every camera.</summary>
    public VolumeStack Stack => _stack ??= CreateStack();

    /// <summary>Active volumes, in activation order.</summary>
    public IReadOnlyList<Volume> Volumes => _volumes;

    public VolumeStack CreateStack()
    {
        var stack = new VolumeStack();
        foreach (var type in _types)
            stack.Add(type, NewComponent(type));
        _stacks.Add(stack);
        return stack;
    }

    /// <summary>
    /// Resets the stack to the constructor values with no override states, then blends every active global volume
    /// on <paramref name="layerMask"/> into it in priority order, each overridden parameter with the volume's weight.
    /// </summary>
    public void Update(VolumeStack stack, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(stack);
        foreach (var type in _types)
        {
            var target = stack.GetComponent(type);
            if (target is null)
                continue;
            var defaults = _defaults[type].Parameters;
            var parameters = target.Parameters;
            for (int i = 0; i < parameters.Count; i++)
            {
                parameters[i].SetValue(defaults[i]);
                parameters[i].OverrideState = false;
            }
        }
        SortVolumes();
        foreach (var volume in _sorted)
        {
            if (volume.IsDestroyed || !volume.IsGlobal || volume.Profile is not { IsDestroyed: false } profile)
                continue;
            if ((layerMask & (1 << (volume.GameObject.Layer & 31))) == 0)
                continue;
            float weight = Math.Clamp(volume.Weight, 0f, 1f);
            if (weight <= 0f)
                continue;
            var components = profile.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                if (!component.Active)
                    continue;
                var target = stack.GetComponent(component.GetType());
                if (target is not null)
                    component.Override(target, weight);
            }
        }
    }

    internal void Register(Volume volume)
    {
        if (!_volumes.Contains(volume))
            _volumes.Add(volume);
    }

    internal void Unregister(Volume volume) => _volumes.Remove(volume);

    private void SortVolumes()
    {
        _sorted.Clear();
        _sorted.AddRange(_volumes);
        // Insertion sort: stable, and it allocates nothing.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].Priority > item.Priority)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = item;
        }
    }

    private void OnAssemblyRegistered(Assembly assembly) => Refresh();

    private void Refresh()
    {
        var found = _runtime.Types.TypesDerivedFrom<VolumeComponent>();
        var order = new List<Type>();
        foreach (var assembly in _runtime.Types.Assemblies)
        {
            var ofAssembly = found.Where(t => t.Assembly == assembly).OrderBy(t => t.FullName, StringComparer.Ordinal);
            order.AddRange(ofAssembly);
        }
        _types.Clear();
        foreach (var type in order)
        {
            if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            {
                Log.Warning($"Volume component {type.FullName} has no parameterless constructor; it is left out of the stack.");
                continue;
            }
            _types.Add(type);
            if (!_defaults.ContainsKey(type))
                _defaults[type] = NewComponent(type);
        }
        foreach (var stack in _stacks)
        {
            foreach (var type in _types)
            {
                if (stack.GetComponent(type) is null)
                    stack.Add(type, NewComponent(type));
            }
            stack.Reorder(_types);
        }
    }

    private static VolumeComponent NewComponent(Type type) => (VolumeComponent)Activator.CreateInstance(type, nonPublic: true)!;
}
