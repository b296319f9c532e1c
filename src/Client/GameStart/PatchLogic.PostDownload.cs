using System.Globalization;
using Engine.App;
using Engine.Tasks;
using ResourcePackages;

namespace Client.GameStart;

// After a download: the raw package's sound banks are copied out of its cache into a plain folder, unused
// assets and cache files are let go, and the shader variants are warmed up.
public partial class PatchLogic
{
    /// <summary>The folder name that starts the copied part of a sound bank's asset path.</summary>
    internal const string SoundBankFolder = "GeneratedSoundBanks";

    /// <summary>The tag of the raw package's sound banks.</summary>
    internal const string SoundBankTag = "AudioBnk";

    /// <summary>Beside the copied banks: the resource version whose banks were all copied.</summary>
    internal const string SoundBankMarkerName = SoundBankFolder + ".version";

    private async Task InitResources()
    {
        CollectMemory();
        patchView.SetProgress(0.8f, patchView.GetTipsText("CsTip_StartUnzipRes"), true);
        await FrameTask.NextFrame();

        var rawPackage = ResourcePackageManager.GetPackage(PackageRawName);
        int filesPerFrame = 10;
        string savePath = SoundBankSavePath();
        var infos = rawPackage.GetAssetInfos(SoundBankTag);
        Log.Info("开始copy原生资源到沙盒目录");
        Log.Info("原生文件数量" + infos.Length.ToString(CultureInfo.InvariantCulture));

        // A copy cut short (a kill, a full disk) leaves no marker, so the next start copies every bank again.
        SoundBankFiles.Delete(savePath);
        int framed = 0;
        for (int i = 0; i < infos.Length; i++)
        {
            CopySoundBank(rawPackage, infos[i], savePath);
            if (!isWindows)
                continue;
            double p = Round2((float)i / (float)infos.Length);
            patchView.SetProgress((float)p, FormatTip("CsTip_ProcessUnzipRes", PercentText(p)), false);
            framed++;
            if (framed == filesPerFrame)
            {
                await FrameTask.NextFrame();
                framed = 0;
            }
        }
        SoundBankFiles.Write(savePath, CompletedBanksVersion(rawPackage));

        rawPackage.UnloadUnusedAssets();
        Log.Info("Init resources complete.");
        await FrameTask.NextFrame();

        patchView.SetProgress(0.8f, patchView.GetTipsText("CsTip_StartClearRes"), true);
        await FrameTask.NextFrame();

        Log.Info("开启清理无用资源.");
        await ClearUnusedCache(rawPackage);
        Log.Info("原生资源清理完成.");
        await ClearUnusedCache(ResourcePackageManager.GetPackage(PackageName));
        Log.Info("所有资源清理完成.");

        CollectMemory();
        await FrameTask.NextFrame();

        await LoadShadervariants();

        CollectMemory();
        currentState = GameStartState.PreResource;
    }

    /// <summary>
    /// True when the sound banks of <see cref="packageVersion"/> were all copied on an earlier run. When false, a
    /// run with nothing to download still goes through <see cref="InitResources"/>, which copies them again.
    /// </summary>
    internal bool SoundBanksComplete() => SoundBankFiles.Read(SoundBankSavePath()) == packageVersion;

    /// <summary>Where the banks go: the writable data folder; on Windows players the app's data folder.</summary>
    private string SoundBankSavePath() => isWindows ? Application.DataPath : Application.PersistentDataPath;

    private string CompletedBanksVersion(ResourcePackage rawPackage) =>
        string.IsNullOrEmpty(packageVersion) ? rawPackage.PackageVersion : packageVersion;

    /// <summary>Copies one bank; the raw-file handle is released whatever happens.</summary>
    private static void CopySoundBank(ResourcePackage rawPackage, AssetInfo info, string savePath)
    {
        var handle = rawPackage.LoadRawFileSync(info);
        try
        {
            string? destination = SoundBankDestination(savePath, info.AssetPath, out string? refusal);
            if (refusal is not null)
            {
                Log.Error(refusal);
                return;
            }
            if (destination is null)
                return;
            string source = handle.GetRawFilePath()
                ?? throw new IOException($"声音库 \"{info.AssetPath}\" 无法读取: {handle.LastError ?? "没有本地文件"}");
            SoundBankFiles.CopyThroughTemp(source, destination);
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>
    /// The copy's full path: <paramref name="savePath"/> joined with the part of the asset path from the first
    /// "GeneratedSoundBanks" on (letter case ignored in the search, kept in the result). Null when the path has no
    /// such folder; null with <paramref name="refusal"/> set when the part would leave <paramref name="savePath"/>.
    /// </summary>
    internal static string? SoundBankDestination(string savePath, string assetPath, out string? refusal)
    {
        refusal = null;
        int k = assetPath.IndexOf(SoundBankFolder, StringComparison.OrdinalIgnoreCase);
        if (k < 0)
            return null;
        string relative = assetPath[k..];
        try
        {
            return ResourcePackages.Security.SafeNames.Combine(savePath, relative);
        }
        catch (ArgumentException ex)
        {
            refusal = $"声音库 \"{ResourcePackages.Security.SafeNames.Printable(assetPath)}\" 未复制: {ex.Message}";
            return null;
        }
    }

    private static async Task ClearUnusedCache(ResourcePackage package)
    {
        var operation = package.ClearUnusedCacheFilesAsync();
        await operation;
        // The flow goes on either way; a failure only leaves stale files for the next clean-up.
        if (operation.Status != OperationStatus.Succeed)
            Log.Warning($"资源包 \"{package.PackageName}\" 清理缓存未完成: {operation.Error}");
    }

    private static void CollectMemory() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

    /// <summary>A fraction rounded to two decimals, ties to even, after widening to double.</summary>
    internal static double Round2(float fraction) => Math.Round((double)fraction, 2, MidpointRounding.ToEven);

    /// <summary>
    /// "{0}%" of the fraction times 100, the product taken in single precision and written with a single's seven
    /// significant digits, so 0.6 shows "60%" rather than the float's exact "60.000004%".
    /// </summary>
    internal static string PercentText(double p) => string.Format(CultureInfo.CurrentCulture, "{0:G7}%", (float)p * 100f);

    private string FormatTip(string key, string value) => FormatTipText(key, patchView.GetTipsText(key), value);
}
