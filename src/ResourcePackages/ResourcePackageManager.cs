using Engine.Core;
using ResourcePackages.Handles;
using ResourcePackages.Loading;
using ResourcePackages.Security;

namespace ResourcePackages;

/// <summary>
/// The resource-package manager of the current engine runtime: named packages, the default package that
/// name-only calls go to, settings and asset readers. Initialise it first; initialising again keeps the packages.
/// </summary>
public static class ResourcePackageManager
{
    private static PackageManagerState State => EngineRuntime.Current.GetService(runtime => new PackageManagerState(runtime));

    public static bool Initialized => EngineRuntime.TryGetCurrent()?.TryGetService<PackageManagerState>()?.Initialized ?? false;

    /// <summary>The settings in force; replace them through <see cref="Initialize"/>.</summary>
    public static ResourcePackageSettings Settings => State.Settings;

    /// <summary>The asset readers every package uses; add readers for new asset types here.</summary>
    public static AssetReaderRegistry AssetReaders => State.Readers;

    /// <summary>Initialises the manager. Repeatable: packages stay; given settings replace the old ones.</summary>
    public static void Initialize(ResourcePackageSettings? settings = null)
    {
        var state = State;
        if (settings is not null)
            state.Settings = settings;
        state.Initialized = true;
    }

    public static ResourcePackage CreatePackage(string packageName)
    {
        var state = RequireInitialized();
        if (!ResourcePackage.IsVersionText(packageName ?? ""))
            throw new ArgumentException($"\"{SafeNames.Printable(packageName)}\" is not a valid package name.", nameof(packageName));
        if (state.Packages.ContainsKey(packageName!))
            throw new InvalidOperationException($"Package \"{packageName}\" already exists.");
        var package = new ResourcePackage(state, packageName!);
        state.Add(package);
        return package;
    }

    /// <summary>The package of that name, or null when the manager holds none (or is not initialised).</summary>
    public static ResourcePackage? TryGetPackage(string packageName)
    {
        var state = EngineRuntime.TryGetCurrent()?.TryGetService<PackageManagerState>();
        if (state is null || !state.Initialized || packageName is null)
            return null;
        return state.Packages.GetValueOrDefault(packageName);
    }

    public static ResourcePackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"The package manager holds no package \"{packageName}\".");

    public static bool ContainsPackage(string packageName) => TryGetPackage(packageName) is not null;

    /// <summary>Destroys a package: its downloads stop, its assets and scenes are unloaded, its handles turn invalid.</summary>
    public static void DestroyPackage(string packageName)
    {
        var package = TryGetPackage(packageName);
        if (package is null)
            return;
        package.DestroyInternal();
        State.Remove(packageName);
        if (State.DefaultPackage == package)
            State.DefaultPackage = null;
    }

    public static void SetDefaultPackage(ResourcePackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        RequireInitialized().DefaultPackage = package;
    }

    public static ResourcePackage? DefaultPackage => EngineRuntime.TryGetCurrent()?.TryGetService<PackageManagerState>()?.DefaultPackage;

    private static ResourcePackage Default =>
        DefaultPackage is { IsDestroyed: false } package ? package : throw new InvalidOperationException("No default package is set.");

    private static PackageManagerState RequireInitialized()
    {
        var state = State;
        if (!state.Initialized)
            throw new InvalidOperationException("The resource-package manager is not initialised.");
        return state;
    }

    // ------------------------------------------------------------ name-only calls: the default package

    public static bool CheckLocationValid(string location) => Default.CheckLocationValid(location);

    public static AssetInfo GetAssetInfo(string location) => Default.GetAssetInfo(location);

    public static AssetInfo[] GetAssetInfos(string tag) => Default.GetAssetInfos(tag);

    public static AssetHandle LoadAssetSync<T>(string location) where T : class => Default.LoadAssetSync<T>(location);

    public static AssetHandle LoadAssetSync(string location, Type? type) => Default.LoadAssetSync(location, type);

    public static AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : class => Default.LoadAssetAsync<T>(location, priority);

    public static AssetHandle LoadAssetAsync(string location, Type type, uint priority = 0) => Default.LoadAssetAsync(location, type, priority);

    public static AssetHandle LoadAssetAsync(string location, uint priority = 0) => Default.LoadAssetAsync(location, priority);

    public static RawFileHandle LoadRawFileSync(string location) => Default.LoadRawFileSync(location);

    public static RawFileHandle LoadRawFileAsync(string location, uint priority = 0) => Default.LoadRawFileAsync(location, priority);

    public static SceneHandle LoadSceneAsync(string location, SceneLoadMode mode = SceneLoadMode.Single, bool suspendLoad = false, uint priority = 100) =>
        Default.LoadSceneAsync(location, mode, suspendLoad, priority);

    public static void UnloadUnusedAssets() => Default.UnloadUnusedAssets();

    internal static void LogUnused() => Log.Info("");
}
