using System.Reflection;
using System.Runtime.Loader;

namespace Engine.CodeRuntime;

/// <summary>
/// The load context of code modules loaded from bytes. A reference resolves, in this order, to a module loaded
/// here earlier (by name), then to the assembly the engine itself runs with (engine, client, framework), so a
/// type of the engine or the client seen from a module is the very same type.
/// </summary>
internal sealed class ModuleLoadContext : AssemblyLoadContext
{
    private readonly Dictionary<string, Assembly> _modules = new(StringComparer.OrdinalIgnoreCase);
    private readonly AssemblyLoadContext _host;

    public ModuleLoadContext(string name)
        : base(name, isCollectible: false) =>
        _host = GetLoadContext(typeof(ModuleLoadContext).Assembly) ?? Default;

    public bool TryGetModule(string name, out Assembly module)
    {
        lock (_modules)
            return _modules.TryGetValue(name, out module!);
    }

    /// <summary>An assembly of that name the engine's own context has, loaded or loadable.</summary>
    public Assembly? FindShared(AssemblyName name)
    {
        foreach (var assembly in _host.Assemblies)
        {
            if (string.Equals(assembly.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase))
                return assembly;
        }
        try
        {
            return _host.LoadFromAssemblyName(name);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    public Assembly LoadModule(string name, Stream image, Stream? symbols)
    {
        lock (_modules)
        {
            var assembly = LoadFromStream(image, symbols);
            _modules[name] = assembly;
            return assembly;
        }
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name is { } name && TryGetModule(name, out var module))
            return module;
        return FindShared(assemblyName);
    }
}
