using System.Globalization;
using Engine.App;
using Engine.Core;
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

    /// <summary>
    /// Beside the copied banks: the resource version whose whole work after a download (every bank copied, both
    /// caches cleared) is done; written last.
    /// </summary>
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

        // Work cut short (a kill, a full disk) leaves no marker, so the next start copies and clears again.
        SoundBankFiles.Delete(savePath);
        int framed = 0;
        var damaged = new List<string>();
        for (int i = 0; i < infos.Length; i++)
        {
            if (!CopySoundBank(rawPackage, infos[i], savePath))
                damaged.Add(infos[i].AssetPath);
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
        if (damaged.Count > 0)
        {
            // Their cached copies are gone: the download check lists them again, and after that download this step
            // copies every bank anew.
            Log.Warning("声音库校验失败，已从缓存删除，重新下载: " + string.Join(", ", damaged));
            rawPackage.UnloadUnusedAssets();
            currentState = GameStartState.CheckResources;
            return;
        }

        rawPackage.UnloadUnusedAssets();
        Log.Info("Init resources complete.");
        await FrameTask.NextFrame();

        patchView.SetProgress(0.8f, patchView.GetTipsText("CsTip_StartClearRes"), true);
        await FrameTask.NextFrame();

        Log.Info("开启清理无用资源.");
        bool rawCleared = await ClearUnusedCache(rawPackage);
        Log.Info("原生资源清理完成.");
        bool mainCleared = await ClearUnusedCache(ResourcePackageManager.GetPackage(PackageName));
        Log.Info("所有资源清理完成.");
        // Only now is the work after the download whole; a clean-up that did not finish is run again next start.
        if (rawCleared && mainCleared)
            SoundBankFiles.Write(savePath, CompletedBanksVersion(rawPackage));

        CollectMemory();
        await FrameTask.NextFrame();

        await LoadShadervariants();

        CollectMemory();
        currentState = GameStartState.PreResource;
    }

    /// <summary>
    /// True when the work after the download of <see cref="packageVersion"/> (every bank copied, both caches cleared)
    /// was done whole on an earlier run. When false, a run with nothing to download still goes through
    /// <see cref="InitResources"/>, which does it again.
    /// </summary>
    internal bool SoundBanksComplete() => SoundBankFiles.Read(SoundBankSavePath()) == packageVersion;

    /// <summary>Where the banks go: the writable data folder; on Windows players the app's data folder.</summary>
    private string SoundBankSavePath() => isWindows ? Application.DataPath : Application.PersistentDataPath;

    private string CompletedBanksVersion(ResourcePackage rawPackage) =>
        string.IsNullOrEmpty(packageVersion) ? rawPackage.PackageVersion : packageVersion;

    /// <summary>
    /// Copies one bank, checking the cached file against the manifest as it is read; false when it is damaged and
    /// its cached copy was deleted (nothing of it is copied). The raw-file handle is released whatever happens.
    /// </summary>
    private static bool CopySoundBank(ResourcePackage rawPackage, AssetInfo info, string savePath)
    {
        var handle = rawPackage.LoadRawFileSync(info);
        try
        {
            string? destination = SoundBankDestination(savePath, info.AssetPath, out string? refusal);
            if (refusal is not null)
            {
                Log.Error(refusal);
                return true;
            }
            if (destination is null)
                return true;
            if (handle.GetRawFilePath() is null)
                throw new IOException($"声音库 \"{info.AssetPath}\" 无法读取: {handle.LastError ?? "没有本地文件"}");
            using var source = handle.OpenRead();
            SoundBankFiles.CopyThroughTemp(source, destination);
            return true;
        }
        catch (FileCheckException ex) when (ex.Deleted)
        {
            return false;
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

    /// <summary>Deletes the package's unlisted cache files; false when the clean-up did not finish.</summary>
    private static async Task<bool> ClearUnusedCache(ResourcePackage package)
    {
        var operation = package.ClearUnusedCacheFilesAsync();
        await operation;
        // The flow goes on either way; a failure only leaves stale files for the next clean-up.
        if (operation.Status == OperationStatus.Succeed)
            return true;
        Log.Warning($"资源包 \"{package.PackageName}\" 清理缓存未完成: {operation.Error}");
        return false;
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
