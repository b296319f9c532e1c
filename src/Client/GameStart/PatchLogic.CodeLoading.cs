using System.Globalization;
using Engine.Assets;
using Engine.CodeRuntime;
using Engine.Core;
using Engine.Tasks;
using Engine.Web;
using ResourcePackages;

namespace Client.GameStart;

// The game's code: supplementary metadata for the client's own assemblies, then the two hot-update modules,
// from the verified main package (or, for debugging only, from a LAN code server).
public partial class PatchLogic
{
    /// <summary>Seconds a LAN code server has to answer each module request.</summary>
    internal int localDllTimeout = 30;

    private async Task LoadDll()
    {
        patchView.SetProgress(0.9f, patchView.GetTipsText("CsTip_PreResource"), true);
        await FrameTask.NextFrame();
        var config = APPCofing.instance!;
        Log.Info("openHot:" + (config.openHot ? "True" : "False"));
        Log.Info("closeHotlDll:" + (config.closeHotlDll ? "True" : "False"));
        if (!config.openHot || config.closeHotlDll)
        {
            Log.Info("不加载热更代码");
            currentState = GameStartState.EndFinish;
            return;
        }

        int filesPerFrame = 10;
        var mode = MetadataMode.SuperSet;
        var package = ResourcePackageManager.GetPackage(PackageName);
        var infos = package.GetAssetInfos("AOTAssemblies");
        Log.Info("AOTAssemblies:" + infos.Length.ToString(CultureInfo.InvariantCulture));
        int counter = 0;
        for (int i = 0; i < infos.Length; i++)
        {
            LoadMetadata(package, infos[i], mode);
            counter++;
            if (counter == filesPerFrame)
            {
                await FrameTask.NextFrame();
                counter = 0;
            }
        }

        patchView.SetProgress(0.9f, patchView.GetTipsText("CsTip_PreLoadDll"), true);
        await FrameTask.NextFrame();
        if (config.useLocalHotlDll)
        {
            DownlocalDll();
            return;
        }

        // Every module is tried, so the log names each one that fails; a game without all its code never starts.
        bool allLoaded = true;
        foreach (var address in hotDlls)
            allLoaded &= LoadPackagedModule(package, address);
        if (allLoaded)
            currentState = GameStartState.EndFinish;
        else
            GameError();
    }

    private static void LoadMetadata(ResourcePackage package, AssetInfo info, MetadataMode mode)
    {
        var handle = package.LoadAssetSync(info, typeof(TextAsset));
        try
        {
            if (!handle.IsDone || handle.AssetObject is not TextAsset text)
                return;
            try
            {
                HotCodeRuntime.Current.LoadMetadataForAOTAssembly(text.Bytes, mode);
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
            }
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>
    /// Loads one module from the main package after checking its file against the signed manifest; false when it
    /// is missing, fails the check or is rejected by the runtime (each logged as an error).
    /// </summary>
    private static bool LoadPackagedModule(ResourcePackage package, string address)
    {
        if (IsModuleLoaded(address))
        {
            // A retried step finds the module of an earlier attempt in place.
            Log.Info("LoadHotUpdateAssemblies:" + address);
            return true;
        }
        var info = package.GetAssetInfo(address);
        if (package.VerifyAssetFile(info) is { } refusal)
        {
            Log.Error($"热更代码未加载: {address}: {refusal}");
            return false;
        }
        var handle = package.LoadAssetSync(info, typeof(TextAsset));
        try
        {
            if (!handle.IsDone || handle.AssetObject is not TextAsset text)
            {
                Log.Error($"热更代码未加载: {address}: {handle.LastError ?? "资源为空"}");
                return false;
            }
            try
            {
                HotCodeRuntime.Current.LoadModule(text.Bytes);
            }
            catch (Exception ex)
            {
                Log.Error(ex.Message);
                return false;
            }
            Log.Info("LoadHotUpdateAssemblies:" + address);
            return true;
        }
        finally
        {
            handle.Release();
        }
    }

    /// <summary>
    /// Debugging road: fetches the modules from the LAN code server of <see cref="APPCofing.localDllUrl"/>. Nothing
    /// checks what it answers, so it runs only when <see cref="APPCofing.useLocalHotlDll"/> is set, and says so.
    /// Every answer is counted, loaded or not; the modules load in the order of <see cref="hotDlls"/> once all have
    /// answered, so the main module never loads before the first-pass module.
    /// </summary>
    private void DownlocalDll()
    {
        var config = APPCofing.instance!;
        if (!config.useLocalHotlDll)
        {
            Log.Error("本地代码服务器未启用 (useLocalHotlDll)，不加载未校验的代码");
            GameError();
            return;
        }
        var names = hotDlls.Select(address => address[(address.LastIndexOf('/') + 1)..]).ToList();
        string baseUrl = config.localDllUrl ?? "";
        Log.Warning($"正在从本地代码服务器 {baseUrl} 加载未经校验的热更代码 (仅用于调试)");
        int allLoadSize = 0;
        int allLength = names.Count;
        var images = new byte[]?[allLength];
        if (allLength == 0)
        {
            Log.Info("所有本地代码加载完成");
            currentState = GameStartState.EndFinish;
            return;
        }
        for (int n = 0; n < allLength; n++)
        {
            int index = n;
            string currentDll = names[n];
            var request = WebRequest.Get(baseUrl + currentDll);
            request.Timeout = localDllTimeout;
            // Guarded: an error in the answer's handling ends in the retry dialog instead of a silent stop.
            var answered = Guarded(GameStartState.PreResource, () =>
            {
                try
                {
                    if (request.Result == WebRequestResult.Success && request.Data is { Length: > 0 } data)
                    {
                        images[index] = data;
                    }
                    else
                    {
                        Log.Error("加载本地代码:" + currentDll + "失败");
                        // The reason goes on a line of its own: the failure line reads the same whatever went wrong.
                        Log.Warning("本地代码服务器回答 " + currentDll + ": " + (string.IsNullOrEmpty(request.Error) ? "回答为空" : request.Error));
                    }
                }
                finally
                {
                    request.Dispose();
                    allLoadSize++;
                }
                if (allLoadSize == allLength)
                    FinishLocalModules(names, images);
            });
            request.SendWebRequest().Completed += _ => answered();
        }
    }

    private void FinishLocalModules(List<string> names, byte[]?[] images)
    {
        bool allLoaded = true;
        for (int i = 0; i < names.Count; i++)
        {
            if (images[i] is not { } image)
            {
                allLoaded = false;
                continue;
            }
            try
            {
                if (!IsModuleLoaded(names[i]))
                    HotCodeRuntime.Current.LoadModule(image);
                Log.Info("加载本地代码:" + names[i] + "成功");
            }
            catch (Exception ex)
            {
                Log.Error("加载本地代码:" + names[i] + "失败");
                Log.Error(ex.Message);
                allLoaded = false;
            }
        }
        Log.Info("所有本地代码加载完成");
        if (allLoaded)
            currentState = GameStartState.EndFinish;
        else
            GameError();
    }

    /// <summary>Whether the module an address or file name names ("…/HotUpdate.Main.dll.bytes") is loaded already.</summary>
    private static bool IsModuleLoaded(string addressOrName)
    {
        string name = addressOrName[(addressOrName.LastIndexOf('/') + 1)..];
        foreach (var suffix in new[] { ".dll.bytes", ".bytes", ".dll" })
        {
            if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                name = name[..^suffix.Length];
                break;
            }
        }
        return HotCodeRuntime.Current.Modules.Any(m => string.Equals(m.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
    }
}
