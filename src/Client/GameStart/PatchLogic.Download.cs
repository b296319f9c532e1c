using System.Globalization;
using Engine.App;
using Engine.Core;
using Engine.Tasks;
using ResourcePackages;
using ResourcePackages.Operations;

namespace Client.GameStart;

// Brings both manifests to the server's version, works out what is missing, asks the player and downloads it
// with a live progress line. Packages are always handled main first, then raw.
public partial class PatchLogic
{
    private const int DownloadParallel = 10;
    private const int DownloadRetries = 3;
    private const int DownloadTimeoutSeconds = 300;
    private const int ManifestTimeoutSeconds = 60;

    private void EnterUpdateVersion()
    {
        patchView.SetProgress(0.4f, patchView.GetTipsText("CsTip_CheckManifest"), true);
        Watch(GameStartState.UpdateVersion, UpdatePackageManifest());
    }

    private async Task UpdatePackageManifest()
    {
        Log.Info("开始获取资源清单");
        var operation = ResourcePackageManager.GetPackage(PackageName).UpdatePackageManifestAsync(packageVersion, true, ManifestTimeoutSeconds);
        await operation;
        if (operation.Status != OperationStatus.Succeed)
        {
            GetManifestFail();
            return;
        }
        Log.Info("获取资源清单成功");
        operation.SavePackageVersion();
        RecordVerifiedVersion(operation.PackageVersion);

        var rawOperation = ResourcePackageManager.GetPackage(PackageRawName).UpdatePackageManifestAsync(packageVersion, true, ManifestTimeoutSeconds);
        await rawOperation;
        if (rawOperation.Status == OperationStatus.Succeed)
        {
            Log.Info("获取原生资源清单成功");
            GC.Collect();
            currentState = GameStartState.CheckResources;
        }
        else
        {
            GetManifestFail();
        }
    }

    private void GetManifestFail()
    {
        Log.Info("获取资源清单失败");
        patchView.ShowErrorDialog(false, "CsTip_GetManifestFail2", Guarded(GameStartState.UpdateVersion, EnterUpdateVersion), false);
    }

    private void EnterCheckResources()
    {
        patchView.SetProgress(0.6f, patchView.GetTipsText("CsTip_GetManifestSuccess"), true);
        var downloader = ResourcePackageManager.GetPackage(PackageName).CreateResourceDownloader(DownloadParallel, DownloadRetries, DownloadTimeoutSeconds);
        var rawDownloader = ResourcePackageManager.GetPackage(PackageRawName).CreateResourceDownloader(DownloadParallel, DownloadRetries, DownloadTimeoutSeconds);
        if (downloader.TotalDownloadCount + rawDownloader.TotalDownloadCount == 0)
        {
            Log.Info("没有文件需要下载!");
            // Banks whose copy was cut short (or never made for this version) are copied again even when nothing
            // is to be downloaded; otherwise the game would start without them.
            if (SoundBanksComplete())
            {
                currentState = GameStartState.PreResource;
            }
            else
            {
                Log.Info("音频资源未完整拷贝，重新拷贝");
                currentState = GameStartState.InitResources;
            }
            return;
        }
        Log.Info("有资源需要下载");
        resDownloader = new List<ResourceDownloaderOperation> { downloader, rawDownloader };
        currentState = GameStartState.UpdateResources;
    }

    private void EnterUpdateResources()
    {
        patchView.SetProgress(0.7f, patchView.GetTipsText("CsTip_NeedUpdateRes"), false);
        m_UpdateTotalCompressedLength = 0;
        oldTime = 0;
        startTime = 0;
        oldSize = 0;
        oldSpeed = 0;
        downOverNum = 0;
        downSuccesNum = 0;
        foreach (var downloader in resDownloader!)
            m_UpdateTotalCompressedLength += downloader.TotalDownloadBytes;
        string size = GetByteLengthString(m_UpdateTotalCompressedLength);

        // Dialog texts: a broken tips table must not leave the question blank or without its buttons.
        var download = new ZuZEruv.UpdateDialogBtnData
        {
            text = patchView.GetDialogText("CsTip_Dow"),
            action = Guarded(GameStartState.UpdateResources, StartUpdateResources),
        };
        ZuZEruv.UpdateDialogWindowData data;
        if (Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork)
        {
            data = new ZuZEruv.UpdateDialogWindowData
            {
                title = patchView.GetDialogText("CsTip_UseMobileNetwork"),
                content = FormatTipText("CsTip_newSizeTips", patchView.GetDialogText("CsTip_newSizeTips"), size),
                confirmBtnData = download,
                cancelBtnData = new ZuZEruv.UpdateDialogBtnData { text = patchView.GetDialogText("CsTip_Quit"), action = Application.Quit },
            };
        }
        else
        {
            data = new ZuZEruv.UpdateDialogWindowData
            {
                title = patchView.GetDialogText("CsTip_NewDowTips"),
                content = FormatTipText("CsTip_NewSizeTips2", patchView.GetDialogText("CsTip_NewSizeTips2"), size),
                confirmBtnData = download,
                cancelBtnData = new ZuZEruv.UpdateDialogBtnData { text = null, action = null },
            };
        }
        patchView.ShowDialog(data, false);
    }

    private void StartUpdateResources()
    {
        oldTime = startTime = (float)Time.TimeSinceStart;
        Log.Info("Start update resources...");
        var over = Guarded<bool>(GameStartState.UpdateResources, DownladOverCallback);
        foreach (var downloader in resDownloader!)
        {
            downloader.OnDownloadOver = over;
            downloader.OnDownloadProgress = (totalCount, currentCount, totalBytes, currentBytes) =>
                Guarded(GameStartState.UpdateResources, () => ProgressCallback(totalCount, currentCount, totalBytes, currentBytes))();
            downloader.BeginDownload();
        }
        ProgressCallback(0, 0, 0, 0);
    }

    private void DownladOverCallback(bool isSucceed)
    {
        Log.Info("包下载完成:" + (isSucceed ? "True" : "False"));
        downOverNum += 1;
        if (isSucceed)
            downSuccesNum += 1;
        // Storage that is full or not writable fails every package alike: the others stop now instead of running on.
        var downloaders = resDownloader!;
        bool storageFailed = downloaders.Any(d => d.UnwritableFolder is not null);
        if (storageFailed)
            downloaders.ForEach(d => d.CancelDownload());
        if (downOverNum < downloaders.Count)
            return;
        if (downSuccesNum == downOverNum)
            currentState = GameStartState.InitResources;
        else
            patchView.ShowErrorDialog(false, storageFailed ? "CsTip_StorageFull" : "CsTip_DowResFail", () => currentState = GameStartState.CheckResources, false);
    }

    /// <summary>A downloader's progress report: the line is worked out from all downloaders, whichever reported.</summary>
    private void ProgressCallback(int totalDownloadCount, int currentDownloadCount, long totalDownloadSizeBytes, long currentDownloadSizeBytes) =>
        UpdateProgress();

    /// <summary>
    /// Shows "files/total, bytes/total, percent, speed/s" over every downloader of the pass. The speed stays 0 for the
    /// first second, then is measured over windows of at least 2 whole seconds.
    /// </summary>
    public void UpdateProgress()
    {
        int currentCount = 0, totalCount = 0;
        long currentBytes = 0, totalBytes = 0;
        foreach (var downloader in resDownloader ?? [])
        {
            currentCount += downloader.CurrentDownloadCount;
            totalCount += downloader.TotalDownloadCount;
            currentBytes += downloader.CurrentDownloadBytes;
            totalBytes += downloader.TotalDownloadBytes;
        }

        float now = (float)Time.TimeSinceStart;
        if ((float)(now - startTime) < 1.0f)
        {
            oldSpeed = 0;
        }
        else
        {
            long elapsed = (long)(float)(now - oldTime);
            if (elapsed >= 2)
            {
                oldSpeed = (currentBytes - oldSize) / elapsed;
                oldTime = now;
                oldSize = currentBytes;
            }
        }

        // Only empty files to fetch: nothing is left to wait for, so the bar is full rather than undefined.
        float fraction = totalBytes == 0 ? 1f : (float)currentBytes / (float)totalBytes;
        string text = string.Format(CultureInfo.CurrentCulture, "{0}/{1}, {2}/{3}, {4:P0}, {5}/s",
            currentCount, totalCount, GetByteLengthString(currentBytes), GetByteLengthString(totalBytes), fraction, GetByteLengthString(oldSpeed));
        patchView.SetProgress(fraction, text, false);
    }

    /// <summary>A byte count in the largest unit of 1024 that it reaches, two decimals; below 1 KB it is "0 KB".</summary>
    public static string GetByteLengthString(long byteLength)
    {
        if (byteLength < 1024)
            return string.Format(CultureInfo.CurrentCulture, "{0} KB", 0);
        float value = byteLength;
        (float scale, string unit) = byteLength switch
        {
            < 1L << 20 => (1f / (1L << 10), "KB"),
            < 1L << 30 => (1f / (1L << 20), "MB"),
            < 1L << 40 => (1f / (1L << 30), "GB"),
            < 1L << 50 => (1f / (1L << 40), "TB"),
            < 1L << 60 => (1f / (1L << 50), "PB"),
            _ => (1f / (1L << 60), "EB"),
        };
        return string.Format(CultureInfo.CurrentCulture, "{0:F2} " + unit, value * scale);
    }
}
