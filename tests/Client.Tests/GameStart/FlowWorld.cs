using Client.GameStart;
using Engine.Assets;
using Engine.Loop;
using Engine.Scenes;
using ResourcePackages;

namespace Client.Tests.GameStart;

/// <summary>
/// A headless player for the start-up flow: the shipped built-in resources plus the demo packages' built-in file
/// list and public key, a read-only data folder holding the demo package copies and the login videos, and an
/// empty writable data folder, all private to this world. The clock steps 1/64 s a frame.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    public const int LogoShow = 1, PlatformDiff = 2, CheckVersion = 3, UpdateVersion = 4, PreResource = 8, EndFinish = 9;
    public const string Main = "ashwickfern";
    public const string Raw = "ashwickfernRaw";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "flow-world-" + Guid.NewGuid().ToString("N"));

    /// <param name="alter">Changes the world's folders (read-only data, writable data) before the engine starts.</param>
    /// <param name="gameCodeBuiltIn">
    /// The game's code modules are part of the app, as in a build without hot updates, so the offline road can make
    /// the game's main object.
    /// </param>
    public FlowWorld(bool openHot = false, bool closeHotlDll = false, Action<FlowWorld>? alter = null, bool gameCodeBuiltIn = false)
    {
        var built = DemoPackages.Value;
        Streaming = Path.Combine(_root, "streaming");
        Persistent = Path.Combine(_root, "persistent");
        Builtin = Path.Combine(_root, "builtin");
        DemoPackages.CopyTree(built.Streaming, Streaming);
        DemoPackages.CopyTree(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Streaming);
        DemoPackages.CopyTree(Path.Combine(AppContext.BaseDirectory, "Builtin"), Builtin);
        File.WriteAllText(Path.Combine(Builtin, BuildinFileManifest.AssetName + ".asset"), built.BuiltinManifestJson);
        File.WriteAllText(Path.Combine(Builtin, "PackageSigningKey.txt"), built.PublicKeyPem);
        Directory.CreateDirectory(Persistent);
        alter?.Invoke(this);

        Host = new HeadlessHost(TimeSpan.FromSeconds(1.0 / 64));
        Host.Runtime.Log.MirrorToConsole = false;
        Host.Runtime.Types.Register(typeof(GameAPP).Assembly);
        Host.Runtime.App.StreamingAssetsPath = Streaming;
        Host.Runtime.App.PersistentDataPath = Persistent;
        Host.Runtime.Builtins = new BuiltinResources(Builtin);
        Log = new LogRecorder();
        var config = APPCofing.instance!;
        config.openHot = openHot;
        config.closeHotlDll = closeHotlDll;
        if (gameCodeBuiltIn)
        {
            foreach (var name in new[] { PatchLogic.FirstPassModuleName, PatchLogic.MainModuleName })
                Engine.CodeRuntime.HotCodeRuntime.Current.LoadModule(File.ReadAllBytes(GameModules.ModulePath(name)));
        }
    }

    public HeadlessHost Host { get; }

    public LogRecorder Log { get; }

    public string Streaming { get; }

    public string Persistent { get; }

    public string Builtin { get; }

    public List<(int State, int Frame)> Entries { get; } = new();

    public IEnumerable<string> Infos => Log.Messages.Where(m => m.Type == Engine.App.LogType.Log).Select(m => m.Message);

    /// <summary>The boot scene as the player makes it: one object carrying the boot component, run for one frame.</summary>
    public GameAPP StartGame()
    {
        var app = new GameObject("GameAPP").AddComponent<GameAPP>();
        Host.RunFrame();
        app.Logic!.StepStarting += state => Entries.Add((state, Host.FrameCount));
        return app;
    }

    /// <summary>A patch screen of its own and a flow on it that no boot component drives.</summary>
    public PatchLogic NewLogic(Action? finish = null)
    {
        var template = Resources.Load<ObjectTemplate>("PatchView")!;
        var view = EngineObject.Instantiate(template).GetComponent<PatchView>()!;
        var logic = new PatchLogic(view, finish);
        logic.StepStarting += state => Entries.Add((state, Host.FrameCount));
        return logic;
    }

    public PatchView? View => SceneManager.ActiveScene.GetRootGameObjects()
        .Select(r => r.GetComponent<PatchView>()).FirstOrDefault(v => EngineObject.IsAlive(v));

    /// <summary>Runs frames, letting real time pass for the package manager's worker reads, until the condition holds.</summary>
    public void Run(Func<bool> until, double seconds = 30) =>
        Assert.True(Host.RunUntilReal(until, TimeSpan.FromSeconds(seconds)), "The condition did not hold in time.");

    /// <summary>Runs a few more frames so that anything still due would have happened.</summary>
    public void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public static ResourcePackage? Package(string name) => ResourcePackageManager.TryGetPackage(name);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
