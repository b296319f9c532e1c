using Quenloft.ObjectPool;
using Quenloft.PreLoad;
using Quenloft.Resource;

namespace Quenloft;

/// <summary>
/// The module registry. Each framework module is created the first time its interface is asked for and lives
/// until <see cref="Shutdown"/>. Modules are kept sorted by priority, highest first; equal priorities keep their
/// creation order.
/// </summary>
public static class QuenloftEntry
{
    // The framework's own module classes by full name. Fixed on purpose: a class that downloaded code defines
    // under a framework name is never found, so it can never stand in for a module.
    private static readonly IReadOnlyDictionary<string, (Type Type, Func<QuenloftModule> Create)> s_ModuleTypes =
        new Dictionary<string, (Type, Func<QuenloftModule>)>(StringComparer.Ordinal)
        {
            [typeof(ObjectPoolManager).FullName!] = (typeof(ObjectPoolManager), static () => new ObjectPoolManager()),
            [typeof(PackageResourceManager).FullName!] = (typeof(PackageResourceManager), static () => new PackageResourceManager()),
            [typeof(PreLoadManager).FullName!] = (typeof(PreLoadManager), static () => new PreLoadManager()),
        };

    private static readonly LinkedList<QuenloftModule> s_QuenloftModules = new();

    /// <summary>The one way to obtain a module: by its framework interface. Creates the module on first use.</summary>
    public static T? GetModule<T>() where T : class
    {
        var interfaceType = typeof(T);
        if (!interfaceType.IsInterface)
            throw new QuenloftException($"You must get module by interface, but '{interfaceType.FullName}' is not.");
        if (interfaceType.FullName is not { } fullName || !fullName.StartsWith("Quenloft.", StringComparison.Ordinal))
            throw new QuenloftException($"You must get a Quenloft module, but '{interfaceType.FullName}' is not.");

        string moduleName = interfaceType == typeof(IResourceManager)
            ? $"{interfaceType.Namespace}.{nameof(PackageResourceManager)}"
            : $"{interfaceType.Namespace}.{interfaceType.Name[1..]}";
        if (!s_ModuleTypes.TryGetValue(moduleName, out var moduleType))
            throw new QuenloftException($"Can not find Quenloft module type '{moduleName}'.");

        return (GetModule(moduleType.Type) ?? CreateModule(moduleType.Type, moduleType.Create)) as T;
    }

    /// <summary>Updates every module, highest priority first.</summary>
    public static void Update(float elapseSeconds, float realElapseSeconds)
    {
        for (var node = s_QuenloftModules.First; node is not null; node = node.Next)
            node.Value.Update(elapseSeconds, realElapseSeconds);
    }

    /// <summary>Shuts every module down, lowest priority first, and empties the registry and the reference pool.</summary>
    public static void Shutdown()
    {
        for (var node = s_QuenloftModules.Last; node is not null; node = node.Previous)
            node.Value.Shutdown();
        s_QuenloftModules.Clear();
        ReferencePool.ClearAll();
        // Nothing more to free: the framework caches no native memory and writes to the engine log, not a sink of its own.
    }

    /// <summary>The modules in update order.</summary>
    internal static IReadOnlyList<QuenloftModule> Modules => s_QuenloftModules.ToArray();

    private static QuenloftModule? GetModule(Type moduleType)
    {
        foreach (var module in s_QuenloftModules)
        {
            if (module.GetType() == moduleType)
                return module;
        }
        return null;
    }

    private static QuenloftModule CreateModule(Type moduleType, Func<QuenloftModule> create)
    {
        var module = create() ?? throw new QuenloftException($"Can not create module '{moduleType.FullName}'.");
        var current = s_QuenloftModules.First;
        while (current is not null && current.Value.Priority >= module.Priority)
            current = current.Next;
        if (current is not null)
            s_QuenloftModules.AddBefore(current, module);
        else
            s_QuenloftModules.AddLast(module);
        return module;
    }
}
