using System.Net;
using Client.GameStart;
using Engine.App;
using Engine.Assets;
using Engine.Loop;
using Engine.Scenes;
using Engine.Web;

namespace Client.Tests.GameStart;

/// <summary>
/// A headless engine with the shipped built-in resources, a patch screen and a flow on it, driven frame by frame,
/// and the status servers on loopback that its configuration points at. The flow starts in the state the test
/// writes; <see cref="Run"/> steps frames (calling the flow's per-frame update) while real time passes for HTTP.
/// </summary>
internal sealed class VersionCheckWorld : IDisposable
{
    public const int CheckVersion = 3, UpdateVersion = 4, CheckResources = 5, UpdateResources = 6, InitResources = 7, PreResource = 8;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "version-world-" + Guid.NewGuid().ToString("N"));

    /// <param name="builtin">A built-in resource folder instead of the shipped one.</param>
    public VersionCheckWorld(RuntimePlatform platform = RuntimePlatform.Android, string appVersion = "1.2.3",
        StatusServers? servers = null, string? builtin = null, string? persistent = null)
    {
        Servers = servers ?? new StatusServers();
        OwnsServers = servers is null;
        Persistent = persistent ?? Path.Combine(_root, "persistent");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Path.Combine(_root, "streaming"));

        Host = new HeadlessHost(TimeSpan.FromSeconds(1.0 / 64));
        Host.Runtime.Log.MirrorToConsole = false;
        Host.Runtime.Types.Register(typeof(GameAPP).Assembly);
        if (builtin is not null)
            Host.Runtime.Builtins = new BuiltinResources(builtin);
        Host.Runtime.App.Platform = platform;
        Host.Runtime.App.Version = appVersion;
        Host.Runtime.App.PersistentDataPath = Persistent;
        // Beside the writable folder, so worlds that share a cache share their copied sound banks too.
        Host.Runtime.App.DataPath = Path.Combine(Persistent, "..", "app-data");
        Host.Runtime.App.StreamingAssetsPath = Path.Combine(_root, "streaming");
        Host.Runtime.App.UrlOpener = Opened;
        Log = new LogRecorder();

        WebRequestSettings.Current.TrustRoot(StatusServers.Certificates.Root);
        WebRequestSettings.Current.UseProxy = false;
        VersionCheckSettings.Current.ReviewStatusPort = Servers.Review.Port;

        Config = APPCofing.instance!;
        Config.hotUrl = Servers.BaseUrl + "/ABRes";
        Config.server_url = Servers.IosUrl;
        Config.iosOfficial_url = Servers.BaseUrl + "/ResOfficialABRes";
        Config.iosJump_url = "https://apps.example.com/app/id0000000000";
        Config.channelType = APPCofing.ChannelType.Developer;
        Config.channelReviewState = false;
        Config.is_iosJumpCheck = false;
        Config.isReview = false;
        Config.is_prod = false;

        var template = Resources.Load<ObjectTemplate>("PatchView")!;
        View = EngineObject.Instantiate(template).GetComponent<PatchView>()!;
        Logic = new PatchLogic(View, null);
        Logic.StepStarting += state => Entries.Add(state);
        View.loading_Slider.ValueChanged += value => Progress.Add((value, View.loading_Text.Value));
    }

    public StatusServers Servers { get; }

    private bool OwnsServers { get; }

    public HeadlessHost Host { get; }

    public LogRecorder Log { get; }

    public APPCofing Config { get; }

    public PatchView View { get; }

    public PatchLogic Logic { get; }

    public string Persistent { get; }

    public UrlRecorder Opened { get; } = new();

    /// <summary>The states whose step ran, in order.</summary>
    public List<int> Entries { get; } = new();

    /// <summary>Every change of the bar: the value and the text shown with it.</summary>
    public List<(float Value, string Text)> Progress { get; } = new();

    public IEnumerable<string> Infos => Log.Messages.Where(m => m.Type == LogType.Log).Select(m => m.Message);

    public bool DialogOpen => View.dialog_Go.ActiveSelf;

    public string DialogContent => View.dialogContent_Text.Value;

    /// <summary>Maps the review-status host of this world's channel and app version to loopback.</summary>
    public string MapReviewHost()
    {
        string host = new Uri(PatchLogic.ReviewStatusUrl(Config.channelType, PatchLogic.ConvertVersion(Application.Version))).Host;
        WebRequestSettings.Current.MapHost(host, IPAddress.Loopback);
        return host;
    }

    /// <summary>Writes a state and runs frames until the flow ran its step.</summary>
    public void Enter(int state)
    {
        Logic.WriteState(state);
        Step();
    }

    /// <summary>One frame, then the flow's per-frame update, as the boot component does it.</summary>
    public void Step()
    {
        Host.RunFrame();
        Logic.OnUpdate();
    }

    /// <summary>Steps frames, letting real time pass for servers and files, until the condition holds.</summary>
    public void Run(Func<bool> until, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time. Log:\n" + string.Join("\n", Log.Messages.Select(m => $"{m.Type}: {m.Message}")));
            Step();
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
            Assert.True(DateTime.UtcNow < deadline, $"The flow did not reach state {state} in time. Log:\n" + string.Join("\n", Log.Messages.Select(m => $"{m.Type}: {m.Message}")));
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
        if (OwnsServers)
            Servers.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Keeps the addresses the engine was asked to open instead of starting a browser.</summary>
    internal sealed class UrlRecorder : IUrlOpener
    {
        public List<Uri> Urls { get; } = new();

        public void Open(Uri url) => Urls.Add(url);
    }
}
