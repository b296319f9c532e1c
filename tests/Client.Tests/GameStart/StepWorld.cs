using Client.GameStart;
using Engine.App;
using Engine.Assets;
using Engine.Loop;
using Engine.Scenes;

namespace Client.Tests.GameStart;

/// <summary>
/// A headless player for one step of the flow on a package set of <see cref="StepPackages"/> (or the demo's):
/// the shipped built-in resources with the set's public key and built-in file list, a read-only data folder with
/// the package copies, empty writable and app data folders, a patch screen and a flow on it that no boot
/// component drives. The clock steps 1/64 s a frame.
/// </summary>
internal sealed class StepWorld : IDisposable
{
    public const int InitResources = 7;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "step-world-" + Guid.NewGuid().ToString("N"));

    /// <param name="tips">A tips table text in place of the shipped one.</param>
    public StepWorld(StepPackages.Built built, RuntimePlatform platform = RuntimePlatform.WindowsPlayer, Action<APPCofing>? configure = null,
        string? tips = null)
    {
        Streaming = Path.Combine(_root, "streaming");
        Persistent = Path.Combine(_root, "persistent");
        AppData = Path.Combine(_root, "app");
        Builtin = Path.Combine(_root, "builtin");
        DemoPackages.CopyTree(built.Streaming, Streaming);
        DemoPackages.CopyTree(Path.Combine(AppContext.BaseDirectory, "Builtin"), Builtin);
        File.WriteAllText(Path.Combine(Builtin, BuildinFileManifest.AssetName + ".asset"), built.BuiltinManifestJson);
        File.WriteAllText(Path.Combine(Builtin, "PackageSigningKey.txt"), built.PublicKeyPem);
        if (tips is not null)
            File.WriteAllText(Path.Combine(Builtin, "Res", "Data", "CsTipConfig.json"), tips);
        Directory.CreateDirectory(Persistent);

        Host = new HeadlessHost(TimeSpan.FromSeconds(1.0 / 64));
        Host.Runtime.Log.MirrorToConsole = false;
        Host.Runtime.Types.Register(typeof(GameAPP).Assembly);
        Host.Runtime.App.Platform = platform;
        Host.Runtime.App.StreamingAssetsPath = Streaming;
        Host.Runtime.App.PersistentDataPath = Persistent;
        Host.Runtime.App.DataPath = AppData;
        Host.Runtime.Builtins = new BuiltinResources(Builtin);
        Log = new LogRecorder();
        configure?.Invoke(APPCofing.instance!);
        View = EngineObject.Instantiate(Resources.Load<ObjectTemplate>("PatchView")!).GetComponent<PatchView>()!;
        Logic = new PatchLogic(View, () => Finished++);
        Logic.StepStarting += state => Entries.Add((state, Host.FrameCount));
        View.loading_Slider.ValueChanged += value => Progress.Add((value, View.loading_Text.Value, Host.FrameCount));
    }

    public HeadlessHost Host { get; }

    public LogRecorder Log { get; }

    public PatchView View { get; }

    public PatchLogic Logic { get; }

    public string Streaming { get; }

    public string Persistent { get; }

    public string AppData { get; }

    public string Builtin { get; }

    public int Finished { get; private set; }

    public List<(int State, int Frame)> Entries { get; } = new();

    /// <summary>Every change of the bar: value, the text shown with it, and the frame it happened in.</summary>
    public List<(float Value, string Text, int Frame)> Progress { get; } = new();

    public IEnumerable<string> Infos => Log.Messages.Where(m => m.Type == LogType.Log).Select(m => m.Message);

    /// <summary>Both packages initialised offline from the read-only copies, as the offline road does.</summary>
    public void InitPackages()
    {
        bool done = false, failed = false;
        Logic.playMode = 1;
        _ = Logic.InitAssetPackages(() => done = true, () => failed = true, "");
        Run(() => done || failed);
        Assert.True(done, "The packages did not initialise.");
    }

    /// <summary>Enters a state as a step would and runs its step.</summary>
    public void Enter(int state)
    {
        Logic.WriteState(state);
        Logic.OnUpdate();
    }

    /// <summary>Runs frames until the condition holds; real time passes for worker reads. No further step is started.</summary>
    public void Run(Func<bool> until, double seconds = 30) =>
        Assert.True(Host.RunUntilReal(until, TimeSpan.FromSeconds(seconds)), "The condition did not hold in time.");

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
