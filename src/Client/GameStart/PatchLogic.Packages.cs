using Engine.Core;
using Engine.Tasks;
using ResourcePackages;
using ResourcePackages.Operations;

namespace Client.GameStart;

// Brings the package manager and both packages up in the play mode of playMode, with the shell's services.
public partial class PatchLogic
{
    /// <summary>
    /// Initialises the manager, gets or creates both packages, makes the main one the default package and
    /// initialises both in the play mode of <see cref="playMode"/>. Calls at most one of the callbacks, once.
    /// </summary>
    /// <param name="hotUrl">Host mode: the server folder of the resource version; not used offline.</param>
    public async Task InitAssetPackages(Action? finishCb, Action? failCb, string hotUrl)
    {
        Log.Info("资源管理器开始初始化");
        ResourcePackageManager.Initialize();
        Log.Info("资源管理器初始化完成");

        var package = GetOrCreatePackage(PackageName);
        if (package is not null)
            ResourcePackageManager.SetDefaultPackage(package);
        var rawPackage = GetOrCreatePackage(PackageRawName);
        if (package is null || rawPackage is null)
        {
            Log.Error("资源包初始化失败");
            failCb?.Invoke();
            return;
        }

        switch (playMode)
        {
            case 2:
                await InitHostPackages(package, rawPackage, finishCb, failCb, hotUrl);
                break;
            case 1:
                await InitOfflinePackages(package, rawPackage, finishCb);
                break;
            case 0:
                finishCb?.Invoke();
                break;
            default:
                // Only 1 and 2 are ever set; any other value would otherwise leave the flow waiting for good.
                Log.Error($"资源包初始化失败: 未知的运行模式 {playMode}");
                failCb?.Invoke();
                break;
        }
    }

    private async Task InitHostPackages(ResourcePackage package, ResourcePackage rawPackage, Action? finishCb, Action? failCb, string hotUrl)
    {
        Log.Info("资源包开始初始化");
        var operation = package.InitializeAsync(HostParameters(hotUrl, keepFileExtension: false));
        await operation;
        if (operation.Status != OperationStatus.Succeed)
        {
            Log.Info("资源包初始化失败！");
            failCb?.Invoke();
            return;
        }
        Log.Info("资源包初始化成功！");

        var rawOperation = rawPackage.InitializeAsync(HostParameters(hotUrl, keepFileExtension: true));
        await rawOperation;
        if (rawOperation.Status == OperationStatus.Succeed)
        {
            Log.Info("原生包初始化成功！");
            finishCb?.Invoke();
        }
        else
        {
            Log.Info("原生初始化失败！");
            failCb?.Invoke();
        }
    }

    /// <summary>Offline every outcome goes on: a failure is logged and the flow uses what the packages could load.</summary>
    private static async Task InitOfflinePackages(ResourcePackage package, ResourcePackage rawPackage, Action? finishCb)
    {
        var parameters = new OfflinePlayModeParameters { DecryptionServices = new FileStreamDecryption(ScrambleKey()) };
        var operation = package.InitializeAsync(parameters);
        await operation;
        if (operation.Status != OperationStatus.Succeed)
        {
            Log.Info("默认包初始化失败");
            finishCb?.Invoke();
            return;
        }

        var rawOperation = rawPackage.InitializeAsync(parameters);
        await rawOperation;
        if (rawOperation.Status == OperationStatus.Succeed)
            Log.Info("Init resource package version : " + rawOperation.PackageVersion);
        else
            Log.Info("原生包初始化失败");
        finishCb?.Invoke();
    }

    /// <summary>A host-mode record with new services; main and fallback address are both the version's folder.</summary>
    private static HostPlayModeParameters HostParameters(string hotUrl, bool keepFileExtension) => new()
    {
        DecryptionServices = new FileStreamDecryption(ScrambleKey()),
        BuiltinQueryServices = new GameQueryServices(),
        RemoteServices = new RemoteServices(hotUrl, hotUrl),
        KeepFileExtension = keepFileExtension,
    };

    /// <summary>
    /// The byte the bundles were scrambled with: the configuration's <see cref="APPCofing.scrambleKey"/>; a value
    /// that is no byte is logged and the default key is used.
    /// </summary>
    private static byte ScrambleKey()
    {
        int key = APPCofing.instance?.scrambleKey ?? BundleStream.KEY;
        if (key is >= byte.MinValue and <= byte.MaxValue)
            return (byte)key;
        Log.Error($"APPCofing.scrambleKey {key} 不是 0 到 255 之间的值，使用默认值 {BundleStream.KEY}");
        return BundleStream.KEY;
    }

    private static ResourcePackage? GetOrCreatePackage(string name)
    {
        var package = ResourcePackageManager.TryGetPackage(name);
        if (package is not null)
            return package;
        try
        {
            return ResourcePackageManager.CreatePackage(name);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Error($"资源包 \"{name}\" 无法创建: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The version check's hand-over: initialises both packages in host mode at the version's server folder;
    /// success moves on to the manifest update, failure leaves a dialog that stays open.
    /// </summary>
    internal void InitPackageVersion(string hotUrlPath)
    {
        var finishCb = Guarded(GameStartState.CheckVersion, () => currentState = GameStartState.UpdateVersion);
        var failCb = Guarded(GameStartState.CheckVersion, () => patchView.ShowErrorDialog(false, "CsTip_ViervionInitFail", null, true));
        Watch(GameStartState.CheckVersion, InitAssetPackages(finishCb, failCb, hotUrlPath));
    }

    private void DestroyPackageIfPresent(string packageName)
    {
        if (ResourcePackageManager.ContainsPackage(packageName))
            ResourcePackageManager.DestroyPackage(packageName);
    }
}
