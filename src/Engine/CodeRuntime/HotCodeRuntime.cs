using System.Reflection;
using Engine.Core;
using Engine.Scenes;

namespace Engine.CodeRuntime;

/// <summary>
/// The hot-update code runtime of one engine runtime: takes supplementary metadata for ahead-of-time compiled
/// modules, and loads code modules from bytes so that their types join the registry templates use.
/// </summary>
public sealed class HotCodeRuntime
{
    private readonly EngineRuntime _runtime;
    private readonly ModuleLoadContext _context;
    private readonly Dictionary<string, byte[]> _metadata = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Assembly> _modules = new();

    private HotCodeRuntime(EngineRuntime runtime)
    {
        _runtime = runtime;
        _context = new ModuleLoadContext($"CodeModules#{GetHashCode():x8}");
    }

    /// <summary>The code runtime of the current engine runtime.</summary>
    public static HotCodeRuntime Current => EngineRuntime.Current.GetService(static r => new HotCodeRuntime(r));

    /// <summary>Modules loaded so far, in load order.</summary>
    public IReadOnlyList<Assembly> Modules
    {
        get
        {
            lock (_modules)
                return _modules.ToArray();
        }
    }

    /// <summary>Names of the assemblies whose supplementary metadata was taken.</summary>
    public IReadOnlyCollection<string> MetadataAssemblies
    {
        get
        {
            lock (_metadata)
                return _metadata.Keys.ToArray();
        }
    }

    /// <summary>
    /// Takes the metadata image of an ahead-of-time compiled module. The bytes must be a .NET assembly image; the
    /// result says why one is refused. This runtime compiles generic code on demand, so the image only has to be
    /// valid and is kept for the life of the engine runtime.
    /// </summary>
    public LoadImageErrorCode LoadMetadataForAOTAssembly(byte[]? image, MetadataMode mode)
    {
        if (mode is not (MetadataMode.Consistent or MetadataMode.SuperSet))
            return LoadImageErrorCode.UnknownMode;
        var inspected = ModuleImage.Inspect(image);
        if (!inspected.IsAssembly)
            return inspected.Code;
        lock (_metadata)
        {
            if (_metadata.ContainsKey(inspected.AssemblyName!))
                return LoadImageErrorCode.AlreadyLoaded;
            _metadata[inspected.AssemblyName!] = image!.ToArray();
        }
        return LoadImageErrorCode.Ok;
    }

    /// <summary>
    /// Loads a code module from its image (and optional debug symbols) and registers its types with the engine's
    /// type registry. A malformed image throws <see cref="BadImageFormatException"/> saying so; a second module of
    /// the same name, or one named like an assembly of the engine, throws <see cref="InvalidOperationException"/>.
    /// </summary>
    public Assembly LoadModule(byte[] image, byte[]? symbols = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        var inspected = ModuleImage.Inspect(image);
        if (!inspected.IsAssembly)
            throw new BadImageFormatException($"The code module image is not a valid .NET assembly: {inspected.Reason}.");
        string name = inspected.AssemblyName!;
        Assembly assembly;
        lock (_modules)
        {
            if (_context.TryGetModule(name, out _))
                throw new InvalidOperationException($"A code module named \"{name}\" is already loaded.");
            if (_context.FindShared(new AssemblyName(name)) is not null)
                throw new InvalidOperationException($"The code module \"{name}\" has the name of an assembly the engine runs with; it is not loaded.");
            try
            {
                assembly = _context.LoadModule(name, new MemoryStream(image, writable: false),
                    symbols is null ? null : new MemoryStream(symbols, writable: false));
            }
            catch (BadImageFormatException ex)
            {
                throw new BadImageFormatException($"The code module image \"{name}\" cannot be loaded: {ex.Message}", ex);
            }
            _modules.Add(assembly);
        }
        WarnAboutMissingTypes(assembly);
        _runtime.Types.Register(assembly);
        return assembly;
    }

    private static void WarnAboutMissingTypes(Assembly assembly)
    {
        try
        {
            assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            // Usually a sibling module that was not loaded first; the types that did load still join.
            string cause = ex.LoaderExceptions.FirstOrDefault(e => e is not null)?.Message ?? "unknown cause";
            Log.Warning($"Code module \"{assembly.GetName().Name}\": some types could not be loaded ({cause}).");
        }
    }
}
