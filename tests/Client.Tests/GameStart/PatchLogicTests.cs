/*
 * Drives PatchLogic headlessly through its opening, platform, finish and failure steps, and
 * GameAPP through the settings it applies at start. Tests work at three levels: Boot starts the
 * whole GameAPP component, FlowWorld.Demo gives a world in which the test makes its own
 * PatchLogic, and a bare HeadlessHost is used where the platform, the display or the built-in
 * resources must differ. With a hand-made logic, WriteState only names the step and OnUpdate runs
 * it; frames then carry on whatever the step started. Waits are counted in frames of 1/64 s.
 */
using Client.GameStart;
using Engine.App;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Client.Tests.GameStart;

public sealed class PatchLogicTests
{
    /// <summary>
    /// WriteState and StepStarting deal in plain ints, so nothing at compile time ties these
    /// numbers to PatchLogic's own; they have to be kept equal by hand.
    /// </summary>
    private const int LogoShow = 1, PlatformDiff = 2, CheckVersion = 3, PreResource = 8, EndFinish = 9;
    /// <summary>
    /// The suffix the loading text carries half a second into a step: one visible dot, then two in
    /// a colour whose alpha is 00.
    /// </summary>
    private const string OneDot = ".<color=#00000000>..</color>";

    /// <summary>A headless boot scene with the shipped built-in resources: the flow as the player starts it.</summary>
    private sealed class Boot : IDisposable
    {
        /// <summary>
        /// The order matters: types are registered before a component is added, the configuration
        /// is changed before GameAPP can read it, and the view and logic are looked up after the
        /// first frame.
        /// </summary>
        public Boot(Action<APPCofing>? configure = null)
        {
            // 1/64 s is a whole number of ticks (156250), so 64 frames make exactly one second and
            // frame counts can stand for times.
            Host = new HeadlessHost(TimeSpan.FromSeconds(1.0 / 64));
            Host.Runtime.Log.MirrorToConsole = false;
            Host.Runtime.Types.Register(typeof(GameAPP).Assembly);
            // A fresh GUID gives each boot its own data folder, so nothing stored by one test
            // reaches another.
            Host.Runtime.App.PersistentDataPath = Path.Combine(Path.GetTempPath(), "patchlogic-" + Guid.NewGuid().ToString("N"));
            configure?.Invoke(APPCofing.instance!);
            App = new GameObject("GameAPP").AddComponent<GameAPP>();
            Host.RunFrame();
            Logic = App.Logic!;
            Logic.StepStarting += state => Entries.Add((state, Host.FrameCount));
        }

        public HeadlessHost Host { get; }

        public GameAPP App { get; }

        public PatchLogic Logic { get; }

        /// <summary>
        /// Pairs each started step with the frame it started in, which lets a test tell "the next
        /// frame" from "the same call". The subscription comes after the first frame, so LogoShow
        /// is not in the list.
        /// </summary>
        public List<(int State, int Frame)> Entries { get; } = new();

        /// <summary>
        /// Looks at the root objects of the active scene, not at their children, and throws when
        /// none of them carries a PatchView.
        /// </summary>
        public PatchView View => SceneManager.ActiveScene.GetRootGameObjects()
            .Select(r => r.GetComponent<PatchView>()).First(v => v is not null)!;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void TheFirstUpdateRunsLogoShowAndTheOpeningLeadsToPlatformDiffThenCheckVersionOneFrameLater()
    {
        using var boot = new Boot();
        // Frame 1 ran LogoShow before the test subscribed; the opening then runs on its own.
        Assert.Equal(LogoShow, boot.Logic.CurrentStateValue);
        Assert.True(boot.View.open_Go.ActiveSelf);

        // The cap is 192 frames, 3 s, against an opening of about 2 s. If the steps do not come in
        // that time, the reads of Entries below fail.
        boot.Host.RunUntil(() => boot.Entries.Count >= 2, maxFrames: 64 * 3);

        var (platformState, platformFrame) = boot.Entries[0];
        Assert.Equal(PlatformDiff, platformState);
        Assert.InRange(platformFrame, 64 * 2, 64 * 2 + 3); // about 2 s of opening
        // PlatformDiff wrote CheckVersion inside its step: that step starts at the next frame, never in the same call.
        Assert.Equal((CheckVersion, platformFrame + 1), boot.Entries[1]);
    }

    /// <summary>
    /// A step starts when the state differs from the one last seen. Rewriting LogoShow is no
    /// change. 0 and 10 lie outside the steps and start nothing, yet they replace the remembered
    /// state, which is why the last write of LogoShow runs it.
    /// </summary>
    [Fact]
    public void WritingTheCurrentStateAgainRunsNothingAndOutOfRangeStatesRunNothing()
    {
        using var boot = new Boot();
        boot.Logic.WriteState(LogoShow);
        boot.Host.RunFrames(5);
        Assert.Empty(boot.Entries);

        boot.Logic.WriteState(0);
        boot.Host.RunFrame();
        boot.Logic.WriteState(10);
        boot.Host.RunFrame();
        Assert.Empty(boot.Entries);

        // Passing through another state lets a step run again.
        boot.Logic.WriteState(LogoShow);
        boot.Host.RunFrame();
        Assert.Equal(new[] { LogoShow }, boot.Entries.Select(e => e.State));
    }

    /// <summary>
    /// With openHot the play mode is 2 and the version check follows; without it the mode is 1 and
    /// the flow goes straight to PreResource.
    /// </summary>
    [Theory]
    [InlineData(true, 2, CheckVersion)]
    [InlineData(false, 1, PreResource)]
    public void PlatformDiffOpensTheLoadingViewAtZeroAndTakesThePlayModeFromOpenHot(bool openHot, int playMode, int next)
    {
        using var world = FlowWorld.Demo(openHot: openHot);
        var logic = world.NewLogic();
        var view = world.View;
        logic.WriteState(PlatformDiff);
        // The step runs inside this call, so the view can be checked before any frame has passed.
        logic.OnUpdate();

        Assert.False(view.open_Go.ActiveSelf);
        Assert.True(view.loading_Go.ActiveSelf);
        Assert.Equal(0f, view.loading_Slider.Value);
        string text = view.GetTipsText("CsTip_GameInit");
        Assert.Equal(text, view.loading_Text.Value);
        Assert.Equal(playMode, logic.playMode);
        world.Host.RunFrames(32); // 0.5 s: the dots are on
        Assert.Equal(text + OneDot, view.loading_Text.Value);

        // With openHot the step itself moved on; offline the package initialisation's finish callback does.
        world.Run(() => logic.CurrentStateValue == next);
        Assert.False(view.dialog_Go.ActiveSelf);
    }

    [Fact]
    public void EndFinishShowsFullProgressAndCallsTheFinishCallbackOnceAFrameLater()
    {
        using var world = FlowWorld.Demo();
        int finished = 0;
        var logic = world.NewLogic(() => finished++);
        var view = world.View;
        logic.WriteState(EndFinish);
        logic.OnUpdate();

        Assert.Equal(1f, view.loading_Slider.Value);
        string text = view.GetTipsText("CsTip_InitGame");
        Assert.Equal(text, view.loading_Text.Value);
        Assert.Equal(0, finished);
        world.Host.RunFrame();
        Assert.Equal(1, finished);

        // One frame before and 31 here make 32, half a second, when the first dot shows. The extra
        // OnUpdate in an unchanged state must not run the step or its callback again.
        world.Host.RunFrames(31);
        logic.OnUpdate();
        Assert.Equal(1, finished);
        Assert.Equal(text + OneDot, view.loading_Text.Value);
    }

    [Fact]
    public void AStepThatThrowsShowsAnErrorDialogWhoseRetryRunsTheStepAgainAndWhoseOtherButtonQuits()
    {
        using var host = new HeadlessHost(TimeSpan.FromSeconds(1.0 / 64));
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(PatchView).Assembly);
        using var log = new LogRecorder(host.Runtime.Log);
        // The view has to be loaded before the built-in resources are swapped below: the folder
        // swapped in has no PatchView, as the missing-screen test shows.
        var view = EngineObject.Instantiate(Resources.Load<ObjectTemplate>("PatchView")!).GetComponent<PatchView>()!;
        // No configuration asset in this runtime: PlatformDiff fails reading it.
        host.Runtime.Builtins = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "Builtin", "Res"));
        var logic = new PatchLogic(view, null);
        var entries = new List<int>();
        logic.StepStarting += entries.Add;
        logic.WriteState(PlatformDiff);
        // The step's exception does not leave OnUpdate; it ends in the log, under the step's name,
        // and in the dialog.
        logic.OnUpdate();

        Assert.True(view.dialog_Go.ActiveSelf);
        Assert.True(view.dialogConfirm_Button.GameObject.ActiveSelf);
        Assert.True(view.dialogCancel_Button.GameObject.ActiveSelf);
        Assert.NotEmpty(view.dialogConfirm_Text.Value);
        // Nor is there a tips table in this runtime: the dialog's built-in texts say what happened.
        Assert.Equal("提示", view.dialog_Title.Value);
        Assert.Contains("重试", view.dialogContent_Text.Value);
        Assert.Contains(log.Failures, e => e.Contains("PlatformDiff"));

        // The press only makes the step due again. The next OnUpdate runs it, it fails once more,
        // and so the step is entered twice and the dialog is there for the other button.
        view.dialogConfirm_Button.OnClick.Invoke();
        logic.OnUpdate();
        Assert.Equal(new[] { PlatformDiff, PlatformDiff }, entries);
        Assert.False(host.Runtime.App.QuitRequested);

        view.dialogCancel_Button.OnClick.Invoke();
        Assert.True(host.Runtime.App.QuitRequested);
    }

    /// <summary>
    /// Unlike the dialog of a failed step, where confirm retries, this one has a single button and
    /// confirm quits.
    /// </summary>
    [Fact]
    public void GameErrorShowsTheQuitDialog()
    {
        using var boot = new Boot();
        boot.Logic.GameError();
        var view = boot.View;
        Assert.True(view.dialog_Go.ActiveSelf);
        Assert.Equal(view.GetTipsText("CsTip_GameError"), view.dialogContent_Text.Value);
        Assert.Equal(view.GetTipsText("CsTip_Quit"), view.dialogConfirm_Text.Value);
        Assert.False(view.dialogCancel_Button.GameObject.ActiveSelf);
        view.dialogConfirm_Button.OnClick.Invoke();
        Assert.True(boot.Host.Runtime.App.QuitRequested);
    }

    /// <summary>
    /// The height becomes 720 and the width keeps the display's ratio, rounded: 2400 * 720 / 1080 =
    /// 1600, and 1334 * 720 / 750 = 1280.64 gives 1281. An expected width of 0 means that no
    /// resolution is requested.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 2400, 1080, 1600)]
    [InlineData(RuntimePlatform.IPhonePlayer, 1334, 750, 1281)]
    [InlineData(RuntimePlatform.WindowsPlayer, 2400, 1080, 0)]
    [InlineData(RuntimePlatform.WindowsEditor, 2400, 1080, 0)]
    public void StartSettingsSizeTheScreenOnlyOnMobilePlatforms(RuntimePlatform platform, int width, int height, int expectedWidth)
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(GameAPP).Assembly);
        host.Runtime.App.Platform = platform;
        host.Runtime.Screen.CurrentResolution = new Resolution(width, height);
        var requests = new List<(int, int, bool)>();
        host.Runtime.Screen.ResolutionRequested += (w, h, f) => requests.Add((w, h, f));
        new GameObject("GameAPP").AddComponent<GameAPP>();
        host.RunFrame();

        Assert.Equal(expectedWidth == 0 ? [] : new[] { (expectedWidth, 720, true) }, requests);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.False(Screen.DeveloperConsoleVisible);
    }

    /// <summary>
    /// One side of zero or less discards both: 2400x0 takes the window's 1000x600, giving 1000 *
    /// 720 / 600 = 1200. A 720x1280 window gives 405. When the window has no width either, nothing
    /// is requested.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 0, 1080, 1000, 600, 1200)]
    [InlineData(RuntimePlatform.Android, 2400, 0, 1000, 600, 1200)]
    [InlineData(RuntimePlatform.IPhonePlayer, 0, 0, 1280, 720, 1280)]
    [InlineData(RuntimePlatform.Android, -5, 1080, 720, 1280, 405)]
    [InlineData(RuntimePlatform.Android, 0, 1080, 0, 720, 0)]
    public void ADisplayWithoutASizeIsLoggedAndTheWindowsSizeStandsInForIt(RuntimePlatform platform, int width, int height,
        int windowWidth, int windowHeight, int expectedWidth)
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(GameAPP).Assembly);
        using var log = new LogRecorder(host.Runtime.Log);
        host.Runtime.App.Platform = platform;
        host.Runtime.Screen.CurrentResolution = new Resolution(width, height);
        host.Runtime.Screen.Width = windowWidth;
        host.Runtime.Screen.Height = windowHeight;
        var requests = new List<(int, int, bool)>();
        host.Runtime.Screen.ResolutionRequested += (w, h, f) => requests.Add((w, h, f));
        var app = new GameObject("GameAPP").AddComponent<GameAPP>();
        host.RunFrame();

        Assert.Equal(expectedWidth == 0 ? [] : new[] { (expectedWidth, 720, true) }, requests);
        // Warning or error will do, but the line must quote the display's size as reported, such
        // as "0x1080", and no exception may be logged.
        Assert.Contains(log.Messages, l => l.Type is LogType.Warning or LogType.Error && l.Message.Contains($"{width}x{height}", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages, l => l.Type == LogType.Exception);
        // The boot goes on: the patch screen and the flow exist.
        Assert.NotNull(app.Logic);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheDebugConsoleIsMadeOnlyInDebugBuilds(bool debug, int consoles)
    {
        // The flag is set through Boot's callback because the console is decided on during the
        // boot.
        using var boot = new Boot(config => config.debug = debug);
        Assert.Equal(consoles, SceneManager.ActiveScene.GetRootGameObjects().Count(r => r.GetComponent<DebugConsole>() is not null));
    }

    [Fact]
    public void AMissingPatchScreenIsReportedInsteadOfAStopWithoutAWord()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(GameAPP).Assembly);
        using var log = new LogRecorder(host.Runtime.Log);
        // Reads the configuration while the shipped resources are still in place, so that the boot
        // fails on the patch screen and not on the configuration.
        var config = APPCofing.instance!;
        host.Runtime.Builtins = new BuiltinResources(Path.Combine(AppContext.BaseDirectory, "Builtin", "Res"));
        var app = new GameObject("GameAPP").AddComponent<GameAPP>();
        host.RunFrames(3);
        Assert.Null(app.Logic);
        Assert.Contains(log.Failures, e => e.Contains("\"PatchView\""));
        Assert.NotNull(config);
    }
}
