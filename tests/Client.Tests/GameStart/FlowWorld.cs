using System.Net;
using Client.GameStart;
using Engine.App;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Loop;
using Engine.Scenes;
using Engine.Web;
using ResourcePackages;

namespace Client.Tests.GameStart;

/// <summary>
/// A headless player for the start-up flow, made by <see cref="FlowWorldBuilder"/>: a read-only data folder, an
/// empty writable one and the built-in resources, all private to this world unless shared on purpose, on a clock
/// that steps 1/64 s a frame. The flow is the boot component's (<see cref="StartGame"/>), one on a patch screen of
/// its own (<see cref="NewLogic"/>, or made with the world), or one the world drives frame by frame.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    public const int LogoShow = 1, PlatformDiff = 2, CheckVersion = 3, UpdateVersion = 4, CheckResources = 5, UpdateResources = 6,
        InitResources = 7, PreResource = 8, EndFinish = 9;

    public const string Main = "ashwickfern";
    public const string Raw = "ashwickfernRaw";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "flow-world-" + Guid.NewGuid().ToString("N"));
    private readonly StatusServers? _servers;
    private readonly bool _ownsServers;
    private readonly bool _drives;
    private PatchView? _view;
    private PatchLogic? _logic;

    /// <summary>The whole flow on the demo packages, with the login videos, as the player runs it.</summary>
    /// <param name="alter">Changes the world's folders (read-only data, writable data) before the engine starts.</param>
    /// <param name="gameCodeBuiltIn">
    /// The game's code modules are part of the app, as in a build without hot updates, so the offline road can make
    /// the game's main object.
    /// </param>
    public static FlowWorld Demo(bool openHot = false, bool closeHotlDll = false, Action<FlowWorld>? alter = null, bool gameCodeBuiltIn = false) =>
        new FlowWorldBuilder()
            .WithDemoPackages()
            .Alter(alter)
            .Configure(c => (c.openHot, c.closeHotlDll) = (openHot, closeHotlDll))
            .WithGameCodeBuiltIn(gameCodeBuiltIn)
            .Build();

    /// <summary>
    /// One step of the flow on a package set of <see cref="StepPackages"/>: its copies, key and built-in file list,
    /// an app data folder of its own, and a patch screen with a flow on it that no boot component drives.
    /// </summary>
    /// <param name="tips">A tips table text in place of the shipped one.</param>
    public static FlowWorld OneStep(StepPackages.Built built, RuntimePlatform platform = RuntimePlatform.WindowsPlayer,
        Action<APPCofing>? configure = null, string? tips = null) =>
        new FlowWorldBuilder()
            .WithPackages(built)
            .WithTips(tips)
            .WithAppData()
            .OnPlatform(platform)
            .Configure(configure)
            .WithPatchScreen()
            .Build();

    /// <summary>
    /// The flow against the status servers on loopback that the configuration points at, with no packages shipped,
    /// a patch screen, and the world driving the flow; the flow starts in the state the test enters.
    /// </summary>
    /// <param name="builtin">A built-in resource folder instead of the shipped one.</param>
    public static FlowWorld AgainstServers(RuntimePlatform platform = RuntimePlatform.Android, string appVersion = "1.2.3",
        StatusServers? servers = null, string? builtin = null, string? persistent = null) =>
        new FlowWorldBuilder()
            .WithStatusServers(servers)
            .WithBuiltin(builtin)
            .WithPersistent(persistent)
            .WithAppDataBesidePersistent()
            .OnPlatform(platform)
            .WithAppVersion(appVersion)
            .WithPatchScreen()
            .DrivingTheFlow()
            .Build();

    internal FlowWorld(FlowWorldBuilder options)
    {
        _drives = options.Drives;
        Streaming = Path.Combine(_root, "streaming");
        Persistent = options.PersistentFolder ?? Path.Combine(_root, "persistent");
        Builtin = options.BuiltinFolder ?? Path.Combine(AppContext.BaseDirectory, "Builtin");
        Directory.CreateDirectory(Streaming);
        if (options.Packages is { } packages)
        {
            var (streaming, manifestJson, publicKeyPem) = packages;
            DemoPackages.CopyTree(streaming, Streaming);
            if (options.LoginVideos)
                DemoPackages.CopyTree(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Streaming);
            if (options.BuiltinFolder is null)
            {
                // The shipped resources with the set's own key and built-in file list.
                Builtin = Path.Combine(_root, "builtin");
                DemoPackages.CopyTree(Path.Combine(AppContext.BaseDirectory, "Builtin"), Builtin);
                File.WriteAllText(Path.Combine(Builtin, BuildinFileManifest.AssetName + ".asset"), manifestJson);
                File.WriteAllText(Path.Combine(Builtin, "PackageSigningKey.txt"), publicKeyPem);
                if (options.Tips is { } tips)
                    File.WriteAllText(Path.Combine(Builtin, "Res", "Data", "CsTipConfig.json"), tips);
            }
        }
        Directory.CreateDirectory(Persistent);
        string? appData = options.AppDataFolder?.Invoke(_root, Persistent);
        options.Alteration?.Invoke(this);

        Host = new HeadlessHost(TimeSpan.FromSeconds(1.0 / 64));
        Host.Runtime.Log.MirrorToConsole = false;
        Host.Runtime.Types.Register(typeof(GameAPP).Assembly);
        if (options.Platform is { } platform)
            Host.Runtime.App.Platform = platform;
        if (options.AppVersion is { } version)
            Host.Runtime.App.Version = version;
        Host.Runtime.App.StreamingAssetsPath = Streaming;
        Host.Runtime.App.PersistentDataPath = Persistent;
        if (appData is not null)
            Host.Runtime.App.DataPath = appData;
        AppData = Host.Runtime.App.DataPath;
        Host.Runtime.App.UrlOpener = Opened;
        if (options.Packages is not null || options.BuiltinFolder is not null)
            Host.Runtime.Builtins = new BuiltinResources(Builtin);
        Log = new LogRecorder(Host.Runtime.Log);

        Config = APPCofing.instance!;
        if (options.UsesServers)
        {
            _servers = options.SharedServers ?? new StatusServers();
            _ownsServers = options.SharedServers is null;
            PointAtServers(_servers);
        }
        foreach (var configure in options.Configurations)
            configure(Config);
        if (options.GameCode)
        {
            foreach (var name in new[] { PatchLogic.FirstPassModuleName, PatchLogic.MainModuleName })
                Engine.CodeRuntime.HotCodeRuntime.Current.LoadModule(File.ReadAllBytes(GameModules.ModulePath(name)));
        }
        if (options.PatchScreen)
            NewLogic(() => Finished++);
    }

    public HeadlessHost Host { get; }

    public LogRecorder Log { get; }

    public APPCofing Config { get; }

    /// <summary>The status servers the configuration points at; only in a world built with them.</summary>
    public StatusServers Servers => _servers ?? throw new InvalidOperationException("This world was built without status servers.");

    public string Streaming { get; }

    public string Persistent { get; }

    /// <summary>The built-in resource folder the engine reads.</summary>
    public string Builtin { get; }

    /// <summary>The app data folder: one of the world's own, or the engine's default.</summary>
    public string AppData { get; }

    /// <summary>The patch screen: the one this world made, else the live one in the scene.</summary>
    public PatchView View => _view ?? LiveView ?? throw new InvalidOperationException("No patch screen is up.");

    /// <summary>The live patch screen in the scene, or null once it is gone.</summary>
    public PatchView? LiveView => SceneManager.ActiveScene.GetRootGameObjects()
        .Select(r => r.GetComponent<PatchView>()).FirstOrDefault(v => EngineObject.IsAlive(v));

    /// <summary>The flow this world made or started last.</summary>
    public PatchLogic Logic => _logic ?? throw new InvalidOperationException("No flow was made in this world.");

    /// <summary>How often the flow made with the world called its finish action.</summary>
    public int Finished { get; private set; }

    /// <summary>The states whose step ran, with the frame each started in.</summary>
    public List<(int State, int Frame)> Entries { get; } = new();

    /// <summary>The states whose step ran, in order.</summary>
    public List<int> States => Entries.Select(e => e.State).ToList();

    /// <summary>Every change of the bar: value, the text shown with it, and the frame it happened in.</summary>
    public List<(float Value, string Text, int Frame)> Progress { get; } = new();

    /// <summary>The addresses the engine was asked to open, instead of starting a browser.</summary>
    public UrlRecorder Opened { get; } = new();

    public IEnumerable<string> Infos => Log.Infos;

    public bool DialogOpen => View.dialog_Go.ActiveSelf;

    public string DialogContent => View.dialogContent_Text.Value;

    public static ResourcePackage? Package(string name) => ResourcePackageManager.TryGetPackage(name);

    /// <summary>The boot scene as the player makes it: one object carrying the boot component, run for one frame.</summary>
    public GameAPP StartGame()
    {
        var app = new GameObject("GameAPP").AddComponent<GameAPP>();
        Host.RunFrame();
        _logic = app.Logic!;
        _logic.StepStarting += state => Entries.Add((state, Host.FrameCount));
        return app;
    }

    /// <summary>A patch screen of its own and a flow on it that no boot component drives.</summary>
    public PatchLogic NewLogic(Action? finish = null)
    {
        var template = Resources.Load<ObjectTemplate>("PatchView")!;
        var view = EngineObject.Instantiate(template).GetComponent<PatchView>()!;
        var logic = new PatchLogic(view, finish);
        logic.StepStarting += state => Entries.Add((state, Host.FrameCount));
        view.loading_Slider.ValueChanged += value => Progress.Add((value, view.loading_Text.Value, Host.FrameCount));
        (_view, _logic) = (view, logic);
        return logic;
    }

    /// <summary>Both packages initialised offline from the read-only copies, as the offline road does.</summary>
    public void InitPackages()
    {
        bool done = false, failed = false;
        Logic.playMode = 1;
        _ = Logic.InitAssetPackages(() => done = true, () => failed = true, "");
        Run(() => done || failed);
        Assert.True(done, "The packages did not initialise.");
    }

    /// <summary>Maps the review-status host of this world's channel and app version to loopback.</summary>
    public string MapReviewHost()
    {
        string host = new Uri(PatchLogic.ReviewStatusUrl(Config.channelType, PatchLogic.ConvertVersion(Application.Version))).Host;
        WebRequestSettings.Current.MapHost(host, IPAddress.Loopback);
        return host;
    }

    /// <summary>
    /// Enters a state as a step would and runs its step: at once, or, in a world that drives the flow, in the
    /// flow's update after the next frame.
    /// </summary>
    public void Enter(int state)
    {
        Logic.WriteState(state);
        if (_drives)
            Step();
        else
            Logic.OnUpdate();
    }

    /// <summary>One frame, then, in a world that drives the flow, the flow's per-frame update as the boot component does it.</summary>
    public void Step()
    {
        Host.RunFrame();
        if (_drives)
            Logic.OnUpdate();
    }

    /// <summary>Steps frames, letting real time pass for servers and worker reads, until the condition holds.</summary>
    public void Run(Func<bool> until, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline && Host.Runtime.Loop.IsRunning, "The condition did not hold in time. Log:\n" + Log);
            Step();
            if (!until())
                Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the flow is in <paramref name="state"/>; the step of that state is not run.</summary>
    public void RunToState(int state, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            Host.RunFrame();
            if (Logic.CurrentStateValue == state)
                return;
            Assert.True(DateTime.UtcNow < deadline, $"The flow did not reach state {state} in time. Log:\n" + Log);
            Logic.OnUpdate();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps a few more frames after the awaited event, without waiting in real time, so that anything a frame
    /// would still start has started.
    /// </summary>
    public void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Presses the dialog's confirm button, as a click would.</summary>
    public void PressConfirm() => View.dialogConfirm_Button.OnClick.Invoke();

    public void PressCancel() => View.dialogCancel_Button.OnClick.Invoke();

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        if (_ownsServers)
            _servers!.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void PointAtServers(StatusServers servers)
    {
        WebRequestSettings.Current.TrustRoot(StatusServers.Certificates.Root);
        WebRequestSettings.Current.UseProxy = false;
        VersionCheckSettings.Current.ReviewStatusPort = servers.Review.Port;
        Config.hotUrl = servers.BaseUrl + "/ABRes";
        Config.server_url = servers.IosUrl;
        Config.iosOfficial_url = servers.BaseUrl + "/ResOfficialABRes";
        Config.iosJump_url = "https://apps.example.com/app/id0000000000";
        Config.channelType = APPCofing.ChannelType.Developer;
        Config.channelReviewState = false;
        Config.is_iosJumpCheck = false;
        Config.isReview = false;
        Config.is_prod = false;
    }

    /// <summary>Keeps the addresses the engine was asked to open instead of starting a browser.</summary>
    internal sealed class UrlRecorder : IUrlOpener
    {
        public List<Uri> Urls { get; } = new();

        public void Open(Uri url) => Urls.Add(url);
    }
}
