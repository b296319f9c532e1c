using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

/// <summary>
/// The types that templates may name: those of registered assemblies only (the engine, the client, and code
/// modules loaded at run time). Names resolve by full name, or by short name when only one type has it.
/// </summary>
public sealed class TypeRegistry
{
    private readonly object _gate = new();
    private readonly List<Assembly> _assemblies = new();
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Type, bool> _known = new();

    /// <summary>Raised after an assembly's types joined (for registries that keep their own lists).</summary>
    public event Action<Assembly>? AssemblyRegistered;

    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_gate)
                return _assemblies.ToArray();
        }
    }

    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_gate)
        {
            if (_assemblies.Contains(assembly))
                return;
            _assemblies.Add(assembly);
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.FullName is null || type.IsGenericTypeDefinition)
                    continue;
                _byFullName.TryAdd(type.FullName, type);
                string shortName = type.Name;
                if (!_byShortName.TryGetValue(shortName, out var list))
                    _byShortName[shortName] = list = new List<Type>();
                list.Add(type);
                _known[type] = true;
            }
        }
        AssemblyRegistered?.Invoke(assembly);
    }

    /// <summary>The type a template names, or null when no registered type has that name or it is ambiguous.</summary>
    public Type? Resolve(string name)
    {
        lock (_gate)
        {
            if (_byFullName.TryGetValue(name, out var type))
                return type;
            if (_byShortName.TryGetValue(name, out var list) && list.Count == 1)
                return list[0];
            return null;
        }
    }

    public bool IsRegistered(Type type) => _known.ContainsKey(type);

    /// <summary>Registered types assignable to <typeparamref name="T"/>, in registration order.</summary>
    public List<Type> TypesDerivedFrom<T>()
    {
        var found = new List<Type>();
        foreach (var assembly in Assemblies)
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (typeof(T).IsAssignableFrom(type) && !type.IsAbstract && type != typeof(T))
                    found.Add(type);
            }
        }
        return found;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null)!;
        }
    }
}
