using Client.GameStart;

namespace Client.Tests.GameStart;

/// <summary>
/// The demo game's build outputs as the package builder packs them: the two code modules (built beside the
/// tests into GameModules/) and the metadata images of the client's own assemblies, by package address.
/// </summary>
internal static class GameModules
{
    public const string AotFolder = "Assets/ABResources/Data/Dlls/AOTAssemblies/";

    public static readonly string[] AotAssemblies = ["Engine", "ResourcePackages", "Client"];

    public static string FirstPassAddress => PatchLogic.HotDllFolder + PatchLogic.FirstPassModuleName + ".dll.bytes";

    public static string MainAddress => PatchLogic.HotDllFolder + PatchLogic.MainModuleName + ".dll.bytes";

    public static string ModulePath(string assemblyName) => Path.Combine(AppContext.BaseDirectory, "GameModules", assemblyName + ".dll");

    public static string AotPath(string assemblyName) => Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll");

    /// <summary>Address to file, as "--file ADDRESS=PATH" gives them to the builder.</summary>
    public static Dictionary<string, string> PackageFiles()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [FirstPassAddress] = ModulePath(PatchLogic.FirstPassModuleName),
            [MainAddress] = ModulePath(PatchLogic.MainModuleName),
        };
        foreach (var name in AotAssemblies)
            files[AotFolder + name + ".dll.bytes"] = AotPath(name);
        return files;
    }
}
