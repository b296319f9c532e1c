using Engine.Assets;
using Engine.Core;

namespace Client.GameStart;

/// <summary>
/// The lookup of files that ship inside the app, filled once from the built-in asset "BuildinFileManifest" on the
/// first query of any package. The lookup belongs to the running engine: one per process in the player, one per
/// host in tests.
/// </summary>
public sealed class BuiltinFileHelper
{
    private static readonly Dictionary<string, PackageQuery> s_none = new(StringComparer.Ordinal);

    private BuiltinFileHelper()
    {
    }

    private static State Current => EngineRuntime.Current.GetService(_ => new State());

    /// <summary>Set once the filling has begun, so it is attempted once.</summary>
    private static bool _isInit => Current.IsInit;

    /// <summary>Package name to its files; empty until the lookup is filled.</summary>
    private static Dictionary<string, PackageQuery> _packages => Current.Packages ?? s_none;

    /// <summary>
    /// Fills the lookup from the manifest, once. A manifest that cannot be read, or that breaks its limits (an
    /// element without a package or file name, a file name twice in one package), is logged and left out whole:
    /// the lookup stays empty, every file counts as not built in, and host mode fetches it instead.
    /// </summary>
    public static void Init()
    {
        var state = Current;
        lock (state.Gate)
        {
            if (_isInit)
                return;
            state.IsInit = true;
            try
            {
                state.Packages = Fill();
            }
            finally
            {
                state.Packages ??= new Dictionary<string, PackageQuery>(10, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="fileName"/> of <paramref name="packageName"/> ships inside the app; with
    /// <see cref="GameQueryServices.CompareFileCRC"/> on, only when its CRC text is exactly <paramref name="fileCRC32"/>.
    /// </summary>
    public static bool FileExists(string packageName, string fileName, string fileCRC32)
    {
        // Until the lookup is published (also while another thread fills it) Init waits on the gate.
        if (Current.Packages is null)
            Init();
        if (packageName is null || !_packages.TryGetValue(packageName, out var query))
            return false;
        if (fileName is null || !query.Elements.TryGetValue(fileName, out var element))
            return false;
        if (!GameQueryServices.CompareFileCRC)
            return true;
        return string.Equals(element.FileCRC32, fileCRC32, StringComparison.Ordinal);
    }

    private static Dictionary<string, PackageQuery> Fill()
    {
        var empty = new Dictionary<string, PackageQuery>(10, StringComparer.Ordinal);
        BuildinFileManifest? manifest;
        try
        {
            manifest = Resources.Load<BuildinFileManifest>(BuildinFileManifest.AssetName);
        }
        catch (Exception ex)
        {
            Log.Error($"内置文件清单 \"{BuildinFileManifest.AssetName}\" 无法读取, 已忽略: {ex.Message}");
            return empty;
        }
        if (!manifest)
            return empty;
        var filled = new Dictionary<string, PackageQuery>(10, StringComparer.Ordinal);
        var problems = new List<string>();
        var files = manifest!.BuildinFiles ?? [];
        for (int i = 0; i < files.Count; i++)
        {
            var element = files[i];
            if (element is null || string.IsNullOrEmpty(element.PackageName) || string.IsNullOrEmpty(element.FileName))
            {
                problems.Add($"第 {i} 项缺少包名或文件名");
                continue;
            }
            if (!filled.TryGetValue(element.PackageName, out var query))
            {
                query = new PackageQuery();
                filled.Add(element.PackageName, query);
            }
            if (!query.Elements.TryAdd(element.FileName, element))
                problems.Add($"第 {i} 项: 包 \"{element.PackageName}\" 的文件 \"{element.FileName}\" 重复");
        }
        if (problems.Count > 0)
        {
            // Half a lookup would answer some files right and others wrong; none at all only costs downloads.
            Log.Error($"内置文件清单 \"{BuildinFileManifest.AssetName}\" 有误, 已整体忽略 ({problems.Count} 处): {string.Join("; ", problems.Take(10))}");
            return empty;
        }
        return filled;
    }

    private sealed class PackageQuery
    {
        public readonly Dictionary<string, BuildinFileManifest.Element> Elements = new(1000, StringComparer.Ordinal);
    }

    // The tables are filled under the gate, published whole, and only read afterwards.
    private sealed class State
    {
        public readonly object Gate = new();
        public volatile Dictionary<string, PackageQuery>? Packages;
        public bool IsInit;
    }
}
