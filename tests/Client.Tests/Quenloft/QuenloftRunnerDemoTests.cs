using Client.GameStart;
using Client.Tests.GameStart;
using Engine.App;
using Engine.Assets;
using Engine.CodeRuntime;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Quenloft;
using Quenloft.ObjectPool;
using Quenloft.PreLoad;
using Quenloft.Resource;
using ResourcePackages;
using ResourcePackages.Security;

namespace Client.Tests.Quenloft;

/// <summary>
/// The demo game's use of the framework, on the real demo packages built by the package builder: both code
/// modules loaded from the main package through the code runtime, the main object made from its template in the
/// package, and frames stepped until the welcome text, the garden scene and the preload task have shown up.
/// </summary>
[Collection(QuenloftCollection.Name)]
public sealed class QuenloftRunnerDemoTests : IDisposable
{
    private const string WelcomeAddress = "Assets/ABResources/Demo/Welcome.txt";
    private const string GardenAddress = "Assets/ABResources/Demo/Garden.scene";
    private const string WelcomeText = "来自资源包的问候";
    private const string AssetLine = "框架资源已加载: " + WelcomeAddress + " · " + WelcomeText;
    private const string SceneLine = "框架场景已打开: " + GardenAddress;
    private const string PreLoadLine = "预加载任务已运行: 4 帧";
    private const string ShutdownLine = "框架已关闭";
    private const string StatusLine = WelcomeText + "  ·  场景 Garden 已打开  ·  预加载任务已运行";

    private readonly string _persistent = Directory.CreateTempSubdirectory("framework-demo-").FullName;
    private readonly HeadlessHost _host;
    private readonly LogRecorder _log;
    private readonly ResourcePackage _package;

    public QuenloftRunnerDemoTests()
    {
        QuenloftEntry.Shutdown();
        var built = DemoPackages.Value;
        _host = new HeadlessHost();
        _host.Runtime.Log.MirrorToConsole = false;
        _host.Runtime.App.StreamingAssetsPath = built.Streaming;
        _host.Runtime.App.PersistentDataPath = _persistent;
        _host.Runtime.Builtins = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "Builtin"));
        _log = new LogRecorder();
        ResourcePackageManager.Initialize(new ResourcePackageSettings { KeySource = new PemManifestKeySource(built.PublicKeyPem) });
        _package = ResourcePackageManager.CreatePackage(PackageResourceManager.MainPackageName);
        var initialization = _package.InitializeAsync(new OfflinePlayModeParameters { DecryptionServices = new FileStreamDecryption() });
        Run(() => initialization.IsDone);
        Assert.Equal(ResourcePackages.OperationStatus.Succeed, initialization.Status);
        ResourcePackageManager.SetDefaultPackage(_package);
    }

    public void Dispose()
    {
        QuenloftEntry.Shutdown();
        _log.Dispose();
        _host.Dispose();
        try
        {
            Directory.Delete(_persistent, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private IEnumerable<string> Infos => _log.Messages.Where(m => m.Type == Engine.Core.LogType.Log).Select(m => m.Message);

    private void Run(Func<bool> until, double seconds = 20) =>
        Assert.True(_host.RunUntilReal(until, TimeSpan.FromSeconds(seconds)), "The condition did not hold in time.");

    /// <summary>The two modules from their packed images, first-pass first, as the start-up road loads them.</summary>
    private void LoadGameCode()
    {
        foreach (var name in new[] { PatchLogic.FirstPassModuleName, PatchLogic.MainModuleName })
        {
            using var handle = ResourcePackageManager.LoadAssetSync<TextAsset>(PatchLogic.HotDllFolder + name + ".dll.bytes");
            HotCodeRuntime.Current.LoadModule(((TextAsset)handle.AssetObject!).Bytes);
        }
    }

    private GameObject MakeMainObject()
    {
        var handle = ResourcePackageManager.LoadAssetSync<ObjectTemplate>(GameAPP.MainObjectAddress);
        return EngineObject.Instantiate((ObjectTemplate)handle.AssetObject!);
    }

    private static Component Framework(GameObject main) =>
        main.GetComponents<Component>().Single(c => c.GetType().FullName == "HotUpdate.Main.QuenloftRunner");

    private static object? Read(object target, string property) => target.GetType().GetProperty(property)!.GetValue(target);

    private static Scene? Garden => SceneManager.Scenes.FirstOrDefault(s => s.Name == "Garden");

    private static string Status(GameObject main) => main.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Status").Value;

    [Fact]
    public void TheMainObjectDrivesTheFrameworkLoadsTheTextOpensTheSceneRunsThePreloadTaskAndShutsDownWhenDestroyed()
    {
        LoadGameCode();
        var main = MakeMainObject();
        var framework = Framework(main);
        Run(() => Infos.Contains(AssetLine) && Infos.Contains(SceneLine) && Infos.Contains(PreLoadLine));

        Assert.Empty(_log.Errors);
        Assert.Equal(StatusLine, Status(main));
        Assert.Equal(WelcomeText, ((TextAsset)Read(framework, "Welcome")!).Text);
        Assert.Equal(true, Read(framework, "SceneOpen"));

        // The framework's modules, made by the game through the registry: the object pools first, by priority.
        Assert.Equal([typeof(ObjectPoolManager), typeof(PackageResourceManager), typeof(PreLoadManager)],
            QuenloftEntry.Modules.Select(m => m.GetType()));
        var resources = (PackageResourceManager)QuenloftEntry.GetModule<IResourceManager>()!;
        Assert.Equal(1, resources.GetAssetSpawnCount(Read(framework, "Welcome")!));
        Assert.Single(resources.LoadedScenes[GardenAddress]);
        Assert.Equal(HasAssetResult.AssetOnDisk, resources.HasAsset(WelcomeAddress));

        // The garden is a scene of its own next to the main object's, with the module's lantern in it.
        var garden = Garden!;
        Assert.NotSame(main.Scene, garden);
        Assert.Same(main.Scene, SceneManager.ActiveScene);
        var lantern = garden.GetRootGameObjects().Single(o => o.Name == "Garden").Transform.Find("Lantern")!.GameObject;
        Assert.Contains(lantern.GetComponents<Component>(), c => c.GetType().FullName == "HotUpdate.Main.GardenLantern");
        Assert.Equal(PrimitiveType.Sphere, lantern.GetComponent<MeshRenderer>()!.Primitive);

        // The registry is updated every frame with the frame's times: the task sees each frame once.
        var task = Read(framework, "PreLoadTask")!;
        Assert.Equal(PreLoadState.End, Read(task, "State"));
        int updates = (int)Read(task, "Updates")!;
        float elapsed = (float)Read(task, "Elapsed")!;
        _host.RunFrames(10);
        Assert.Equal(updates + 10, (int)Read(task, "Updates")!);
        Assert.Equal(elapsed + 10 / 60f, (float)Read(task, "Elapsed")!, 3);
        Assert.Single(Infos, l => l == PreLoadLine);

        EngineObject.Destroy(main);
        _host.RunFrame();
        Assert.Contains(ShutdownLine, Infos);
        Assert.Empty(QuenloftEntry.Modules);
        Assert.Equal(true, Read(task, "IsShutdown"));
        Assert.Empty(resources.LoadedScenes);
        Assert.Null(Garden);
        _host.RunFrames(2);
        Assert.Contains("框架场景已关闭: " + GardenAddress, Infos);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void AMainObjectMadeAgainAfterARegistryThatWasNeverShutDownStartsOnFreshModules()
    {
        LoadGameCode();
        // What an earlier run whose engine ended before its main object went would leave behind.
        var stale = QuenloftEntry.GetModule<IResourceManager>()!;
        stale.SetObjectPoolManager(QuenloftEntry.GetModule<IObjectPoolManager>()!);

        var main = MakeMainObject();
        Run(() => Infos.Contains(AssetLine) && Infos.Contains(SceneLine) && Infos.Contains(PreLoadLine));

        Assert.Empty(_log.Errors);
        Assert.NotSame(stale, QuenloftEntry.GetModule<IResourceManager>());
        Assert.Equal(StatusLine, Status(main));
    }

    [Fact]
    public void SwitchedOffBeforeItsLoadsAnswerTheMainObjectLeavesNoSceneOpenAndSwitchedOnAgainLoadsAnew()
    {
        LoadGameCode();
        var main = MakeMainObject();
        main.SetActive(false);
        Assert.Contains(ShutdownLine, Infos);
        Assert.Empty(QuenloftEntry.Modules);

        // The scene load that was in flight opens, finds the framework gone and is closed again.
        Run(() => Infos.Contains("框架场景已关闭: " + GardenAddress));
        _host.RunFrames(2);
        Assert.Null(Garden);
        Assert.DoesNotContain(SceneLine, Infos);

        main.SetActive(true);
        Run(() => Infos.Contains(SceneLine) && Infos.Contains(PreLoadLine) && Infos.Contains(AssetLine));
        Assert.NotNull(Garden);
        Assert.Equal(StatusLine, Status(main));
        Assert.Empty(_log.Errors);
        // The text load that was in flight ran into the shut-down manager: reported once, nothing kept.
        var failure = Assert.Single(_log.Messages, m => m.Type == Engine.Core.LogType.Exception);
        Assert.Contains("Asset pool is invalid", failure.Message);
    }
}
