using System.Reflection;

namespace Engine.Scenes;

/// <summary>
/// The types that templates may name: those of registered assemblies only (the engine, the client, and code
/// modules loaded at run time). Names resolve by full name, or by short name when only one type has it.
/// </summary>
/// <remarks>
/// Registering an assembly loads none of its types: a full name is looked up in the assemblies directly, and the
/// short-name table is built the first time a short name is asked for. A start-up whose templates name their
/// types in full never loads the hundreds of types it does not use.
/// </remarks>
public sealed class TypeRegistry
{
    private readonly object _gate = new();
    private readonly List<Assembly> _assemblies = new();
    private readonly HashSet<Assembly> _registered = new();
    private readonly Dictionary<string, Type?> _byFullName = new(StringComparer.Ordinal);
    private Dictionary<string, List<Type>>? _byShortName;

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
            if (!_registered.Add(assembly))
                return;
            _assemblies.Add(assembly);
            // A name that found nothing before may be this assembly's. (A plain loop: this runs before the
            // first frame, and query operators over the table's entries would be compiled for it there.)
            List<string>? misses = null;
            foreach (var entry in _byFullName)
            {
                if (entry.Value is null)
                    (misses ??= new List<string>()).Add(entry.Key);
            }
            if (misses is not null)
            {
                foreach (string miss in misses)
                    _byFullName.Remove(miss);
            }
            if (_byShortName is not null)
                AddShortNames(_byShortName, assembly);
        }
        AssemblyRegistered?.Invoke(assembly);
    }

    /// <summary>The type a template names, or null when no registered type has that name or it is ambiguous.</summary>
    public Type? Resolve(string name)
    {
        lock (_gate)
        {
            if (!_byFullName.TryGetValue(name, out var type))
                _byFullName[name] = type = FindByFullName(name);
            if (type is not null)
                return type;
            _byShortName ??= BuildShortNames();
            return _byShortName.TryGetValue(name, out var list) && list.Count == 1 ? list[0] : null;
        }
    }

    /// <summary>A type defined in a registered assembly (not a generic definition, array or constructed generic).</summary>
    public bool IsRegistered(Type type)
    {
        if (!IsNameable(type))
            return false;
        lock (_gate)
            return _registered.Contains(type.Assembly);
    }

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

    /// <summary>The first registered assembly's type of that full name; the earliest registration wins.</summary>
    private Type? FindByFullName(string name)
    {
        if (name.Length == 0)
            return null;
        foreach (var assembly in _assemblies)
        {
            Type? type;
            try
            {
                type = assembly.GetType(name, throwOnError: false, ignoreCase: false);
            }
            // The name reads as type-name syntax the assembly cannot satisfy, or the type's own load fails; a
            // type that cannot load is not one a template can use.
            catch (Exception ex) when (ex is ArgumentException or TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                continue;
            }
            // GetType also reads generic arguments, arrays and pointers into the name: only a plain defined type
            // of that exact name counts.
            if (type is not null && IsNameable(type) && type.FullName == name && type.Assembly == assembly)
                return type;
        }
        return null;
    }

    private Dictionary<string, List<Type>> BuildShortNames()
    {
        var table = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in _assemblies)
            AddShortNames(table, assembly);
        return table;
    }

    private static void AddShortNames(Dictionary<string, List<Type>> table, Assembly assembly)
    {
        foreach (var type in LoadableTypes(assembly))
        {
            if (!IsNameable(type))
                continue;
            if (!table.TryGetValue(type.Name, out var list))
                table[type.Name] = list = new List<Type>();
            list.Add(type);
        }
    }

    private static bool IsNameable(Type type) =>
        type.FullName is not null && !type.IsGenericTypeDefinition && !type.IsConstructedGenericType && !type.HasElementType && !type.IsGenericParameter;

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
