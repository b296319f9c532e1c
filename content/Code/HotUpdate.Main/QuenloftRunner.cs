using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;
using HotUpdate.FirstPass;
using Quenloft;
using Quenloft.ObjectPool;
using Quenloft.PreLoad;
using Quenloft.Resource;

namespace HotUpdate.Main;

/// <summary>
/// Runs the framework for the game while the main object is on: drives the module registry every frame, loads
/// the welcome text and opens the garden scene through the resource manager, and registers the game's preload
/// task. A line on the start screen shows each of the three as it arrives. Switched off or destroyed, it gives
/// back what it loaded and shuts the framework down.
/// </summary>
public sealed class QuenloftRunner : Component
{
    public const string AssetLoadedLog = "框架资源已加载";
    public const string SceneOpenedLog = "框架场景已打开";
    public const string PreLoadRanLog = "预加载任务已运行";
    public const string ShutdownLog = "框架已关闭";

    private const string SceneClosedLog = "框架场景已关闭";

    public Text? status;

    private IResourceManager? _resources;
    private IPreLoadManager? _preLoad;
    private GardenPreLoadTask? _task;
    private string _assetPart = "资源加载中";
    private string _scenePart = "场景加载中";
    private string _preLoadPart = "预加载中";

    /// <summary>The welcome text once loaded; null before, after a failure and after the shutdown.</summary>
    public TextAsset? Welcome { get; private set; }

    public bool SceneOpen { get; private set; }

    public GardenPreLoadTask? PreLoadTask => _task;

    public bool Running => _resources is not null;

    protected override void OnActivated()
    {
        // The game owns the registry. One left behind by an earlier main object whose engine run ended before it
        // could shut down belongs to no one now: start from fresh modules.
        QuenloftEntry.Shutdown();
        var resources = QuenloftEntry.GetModule<IResourceManager>()!;
        resources.SetObjectPoolManager(QuenloftEntry.GetModule<IObjectPoolManager>()!);
        _resources = resources;
        _preLoad = QuenloftEntry.GetModule<IPreLoadManager>()!;
        _task = new GardenPreLoadTask(OnPreLoadFinished);
        _preLoad.AddPreLoadTask(_task);
        (_assetPart, _scenePart, _preLoadPart) = ("资源加载中", "场景加载中", "预加载中");
        Show();

        // The manager goes with each load as its user data, so an answer that comes after a shutdown is known.
        resources.LoadAsset(GameContent.WelcomeAddress, typeof(TextAsset), new LoadAssetCallbacks(OnAssetLoaded, OnAssetFailed), resources);
        resources.LoadScene(GameContent.GardenAddress, new LoadSceneCallbacks(OnSceneLoaded, OnSceneFailed), resources);
    }

    protected override void OnFrame() => QuenloftEntry.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void OnDeactivated()
    {
        var resources = _resources;
        if (resources is null)
            return;
        _resources = null;
        if (_task is not null)
        {
            _preLoad?.RemovePreLoadTask(_task);
            _task.Shutdown();
        }
        _preLoad = null;
        if (Welcome is not null)
            resources.UnloadAsset(Welcome);
        Welcome = null;
        if (SceneOpen)
            resources.UnloadScene(GameContent.GardenAddress, new UnloadSceneCallbacks(OnSceneClosed));
        SceneOpen = false;
        resources.UnloadUnusedAssets();
        QuenloftEntry.Shutdown();
        Log.Info(ShutdownLog);
    }

    private bool IsCurrent(object? userData) => _resources is not null && ReferenceEquals(userData, _resources);

    private void OnAssetLoaded(string assetName, object asset, float duration, object? userData)
    {
        if (!IsCurrent(userData))
            return; // the framework was shut down meanwhile; its pool went with it
        if (asset is not TextAsset text)
        {
            _resources!.UnloadAsset(asset);
            OnAssetFailed(assetName, LoadResourceStatus.TypeError, $"loaded as {asset.GetType().Name}", userData);
            return;
        }
        Welcome = text;
        _assetPart = text.Text.Trim();
        Show();
        Log.Info($"{AssetLoadedLog}: {assetName} · {_assetPart}");
    }

    private void OnAssetFailed(string assetName, LoadResourceStatus loadStatus, string errorMessage, object? userData)
    {
        if (!IsCurrent(userData))
            return;
        _assetPart = "资源加载失败";
        Show();
        Log.Error($"框架资源加载失败: {assetName} ({loadStatus}) {errorMessage}");
    }

    private void OnSceneLoaded(string sceneAssetName, float duration, object? userData)
    {
        if (!IsCurrent(userData))
        {
            // Opened after the shutdown: close it again through the manager that opened it.
            (userData as IResourceManager)?.UnloadScene(sceneAssetName, new UnloadSceneCallbacks(OnSceneClosed));
            return;
        }
        SceneOpen = true;
        _scenePart = $"场景 {SceneName(sceneAssetName)} 已打开";
        Show();
        Log.Info($"{SceneOpenedLog}: {sceneAssetName}");
    }

    private void OnSceneFailed(string sceneAssetName, LoadResourceStatus loadStatus, string errorMessage, object? userData)
    {
        if (!IsCurrent(userData))
            return;
        _scenePart = "场景加载失败";
        Show();
        Log.Error($"框架场景加载失败: {sceneAssetName} ({loadStatus}) {errorMessage}");
    }

    private static void OnSceneClosed(string sceneAssetName, object? userData) => Log.Info($"{SceneClosedLog}: {sceneAssetName}");

    private void OnPreLoadFinished(GardenPreLoadTask task)
    {
        if (task != _task || _resources is null)
            return;
        _preLoadPart = PreLoadRanLog;
        Show();
        Log.Info($"{PreLoadRanLog}: {task.Updates} 帧");
    }

    private void Show()
    {
        if (status is not null)
            status.Value = $"{_assetPart}  ·  {_scenePart}  ·  {_preLoadPart}";
    }

    private static string SceneName(string address)
    {
        string file = address[(address.LastIndexOf('/') + 1)..];
        int dot = file.IndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
