using Engine.Core;
using ResourcePackages.Services;

namespace Client.GameStart;

/// <summary>Tells the package manager which files of a package ship inside the app (the read-only data folder).</summary>
public class GameQueryServices : IBuiltinQueryServices
{
    /// <summary>
    /// When true, a listed file counts as built in only when its CRC text matches the one asked for. Default false.
    /// Kept per running engine, like the built-in file lookup it qualifies.
    /// </summary>
    public static bool CompareFileCRC
    {
        get => EngineRuntime.TryGetCurrent()?.TryGetService<Setting>()?.Value ?? false;
        set => EngineRuntime.Current.GetService(_ => new Setting()).Value = value;
    }

    public bool Query(string packageName, string fileName, string fileCRC) =>
        BuiltinFileHelper.FileExists(packageName, fileName, fileCRC);

    private sealed class Setting
    {
        public volatile bool Value;
    }
}
