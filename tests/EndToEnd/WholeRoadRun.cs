using System.Diagnostics;
using Client.GameStart;
using Engine.Assets;
using Engine.CodeRuntime;
using Engine.Core;
using Engine.Hosting;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;
using Player;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// One start of the player in a hidden 1280x720 window on a fixed 1/60 s step: the boot scene as the player
/// loads it, the configuration pointed at the dev server, the download question answered by pressing its
/// button. A frame of each stage the road passes is saved as screenshots/whole-road-{run}-{stage}.png, at the
/// rendered resolution (and as the window shows it, when the run reports a display of its own).
/// </summary>
internal sealed class WholeRoadRun
{
    private LogRecorder? _log;
    private readonly Dictionary<string, string> _shots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _windowShots = new(StringComparer.Ordinal);
    private RoadOptions _road = new();
    private PatchView? _view;
    private bool _pressed;

    private WholeRoadRun(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<string> Stages => _shots.Keys.ToList();

    public IEnumerable<string> Infos => _log?.Infos ?? [];

    public IEnumerable<string> Errors => _log?.Failures ?? [];

    public bool MainObject { get; private set; }

    public string? Title { get; private set; }

    /// <summary>The main object's status line: the framework's text load, scene and preload task.</summary>
    public string? Status { get; private set; }

    public List<string?> Modules { get; private set; } = new();

    /// <summary>The open dialog's text, or null.</summary>
    public string? DialogText => _view is { } v && EngineObject.IsAlive(v) && v.dialog_Go.ActiveSelf ? v.dialogContent_Text.Value : null;

    private Dictionary<string, string> Tips { get; } = new(StringComparer.Ordinal);

    public string Tip(string key) => Tips.GetValueOrDefault(key, "");

    /// <summary>The window's frame and the rendered size, as the last frame had them.</summary>
    public Letterbox Frame { get; private set; }

    public static WholeRoadRun Play(PlayerFolders player, DemoBuild.Packages packages, string serverBase, string name,
        Func<WholeRoadRun, bool>? until = null, double seconds = 120, RoadOptions? road = null)
    {
        player.UseKeys(packages);
        var run = new WholeRoadRun(name) { _road = road ?? new RoadOptions() };
        using var host = new DesktopHost(new DesktopHostOptions
        {
            Width = 1280,
            Height = 720,
            Hidden = true,
            Display = run._road.Display,
            FixedStep = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60),
        });
        host.Runtime.Log.MirrorToConsole = false;
        // Read after the run too: disposing the recorder ends the listening, not the record.
        using var log = run._log = new LogRecorder(host.Runtime.Log);
        host.Runtime.Builtins = new BuiltinResources(player.Builtin);
        var config = APPCofing.instance!;
        config.hotUrl = serverBase.TrimEnd('/') + "/ABRes";
        if (run._road.IosConfUrl is { } ios)
            config.server_url = ios;
        var (options, _) = BootOptions.Parse(["--platform", run._road.Platform, "--data", player.Persistent, "--app-data", player.AppData, "--streaming", player.Streaming]);
        BootScene.Load(host.Runtime, options);
        run.Drive(host, until ?? (r => r.MainObject), seconds);
        run.CloseMainObject(host);
        run.Modules = HotCodeRuntime.Current.Modules.Select(m => m.GetName().Name).ToList();
        return run;
    }

    private void Drive(DesktopHost host, Func<WholeRoadRun, bool> until, double seconds)
    {
        var clock = Stopwatch.StartNew();
        int questionFrames = 0, mainFrames = 0, errorFrames = 0;
        while (clock.Elapsed.TotalSeconds < seconds && host.IsRunning)
        {
            _view ??= FindView();
            if (_view is not null && Tips.Count == 0)
                ReadTips(_view);
            var main = SceneManager.ActiveScene.GetRootGameObjects().FirstOrDefault(o => o.Name == "Main");
            string? stage = StageOf(host, main, ref questionFrames, ref mainFrames, ref errorFrames);
            if (stage is not null && !_shots.ContainsKey(stage))
            {
                string path = Path.Combine(AppContext.BaseDirectory, "screenshots", $"whole-road-{Name}-{stage}.png");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                host.RunFrameAndCapture(path);
                _shots[stage] = path;
                if (_road.Display is not null)
                {
                    string window = Path.ChangeExtension(path, null) + "-window.png";
                    host.RunFrameAndCaptureWindow(window);
                    _windowShots[stage] = window;
                }
            }
            else
            {
                host.RunFrame();
            }
            if (!_pressed && _shots.ContainsKey("download-question") && IsDownloadQuestion())
            {
                _view!.dialogConfirm_Button.OnClick.Invoke();
                _pressed = true;
            }
            if (main is not null && EngineObject.IsAlive(main))
            {
                Title = main.GetComponentsInChildren<Text>().FirstOrDefault(t => t.GameObject.Name == "Title")?.Value;
                Status = StatusOf(main);
                MainObject = _shots.ContainsKey("main-object");
            }
            Frame = host.Frame;
            if (until(this))
                return;
            // Downloads and package reads run on other threads; leave them a moment between frames.
            Thread.Sleep(1);
        }
    }

    private string? StageOf(DesktopHost host, GameObject? main, ref int questionFrames, ref int mainFrames, ref int errorFrames)
    {
        // The main object's frame waits for the framework's loads to answer (or for ten seconds, so a load
        // that never answers still gets its frame and shows in the report).
        if (main is not null)
            return ++mainFrames >= 10 && (FrameworkSettled(main) || mainFrames >= 600) ? "main-object" : null;
        if (_view is null || !EngineObject.IsAlive(_view))
            return null;
        if (host.FrameCount == 45)
            return "opening";
        if (!_pressed && IsDownloadQuestion())
            return ++questionFrames >= 30 ? "download-question" : null;
        string text = _view.loading_Text.Value;
        if (new[] { "CsTip_StartUnzipRes", "CsTip_StartClearRes", "CsTip_StartCVS", "CsTip_FinishCVS" }.Any(k => text == Tip(k))
            || IsFormatted(text, "CsTip_ProcessUnzipRes") || IsFormatted(text, "CsTip_ProcessCVS"))
            return "post-download";
        if (text == Tip("CsTip_PreLoadDll"))
            return "loading-code";
        if (_view.dialog_Go.ActiveSelf && _view.dialog_Title.Value != Tip("CsTip_NewDowTips"))
            return ++errorFrames >= 30 ? "error-dialog" : null;
        // After the question and before the post-download work: the download's progress line.
        if (_pressed && !_shots.ContainsKey("post-download") && text != Tip("CsTip_NeedUpdateRes"))
            return "downloading";
        return null;
    }

    private static string? StatusOf(GameObject main) =>
        main.GetComponentsInChildren<Text>().FirstOrDefault(t => t.GameObject.Name == "Status")?.Value;

    private static bool FrameworkSettled(GameObject main) =>
        StatusOf(main) is { Length: > 0 } status && !status.Contains("加载中", StringComparison.Ordinal) && !status.Contains("预加载中", StringComparison.Ordinal);

    /// <summary>Destroys the game's main object so the run ends with the game's own shutdown of the framework.</summary>
    private void CloseMainObject(DesktopHost host)
    {
        var main = SceneManager.ActiveScene.GetRootGameObjects().FirstOrDefault(o => o.Name == "Main");
        if (main is null || !EngineObject.IsAlive(main))
            return;
        EngineObject.Destroy(main);
        for (int i = 0; i < 3; i++)
            host.RunFrame();
    }

    private bool IsFormatted(string text, string key) =>
        Tip(key) is { Length: > 0 } format && text.StartsWith(format.Split('{')[0], StringComparison.Ordinal) && text.EndsWith('%');

    private bool IsDownloadQuestion() =>
        _view is { } v && EngineObject.IsAlive(v) && v.dialog_Go.ActiveSelf && v.dialog_Title.Value == Tip("CsTip_NewDowTips");

    private void ReadTips(PatchView view)
    {
        foreach (var key in new[] { "CsTip_NewDowTips", "CsTip_NeedUpdateRes", "CsTip_StartUnzipRes", "CsTip_ProcessUnzipRes", "CsTip_StartClearRes",
                     "CsTip_StartCVS", "CsTip_ProcessCVS", "CsTip_FinishCVS", "CsTip_PreLoadDll", "CsTip_DowResFail", "CsTip_GameError" })
            Tips[key] = view.GetTipsText(key);
    }

    private static PatchView? FindView() =>
        SceneManager.ActiveScene.GetRootGameObjects().Select(o => o.GetComponent<PatchView>()).FirstOrDefault(v => v is not null);

    public ImageResult Shot(string stage)
    {
        Assert.True(_shots.TryGetValue(stage, out var path), $"No frame of the stage \"{stage}\" was saved.\n{Report()}");
        return Screenshots.Read(path!);
    }

    /// <summary>The stage's frame as the window showed it (runs with a display of their own).</summary>
    public ImageResult WindowShot(string stage)
    {
        Assert.True(_windowShots.TryGetValue(stage, out var path), $"No window frame of the stage \"{stage}\" was saved.\n{Report()}");
        return Screenshots.Read(path!);
    }

    /// <summary>The expected lines appear in the log in this order (other lines may come between).</summary>
    public void AssertInOrder(params string[] expected) => LogLines.AssertInOrder(Infos.ToList(), expected, Report());

    public string Report() =>
        $"Run \"{Name}\": stages {string.Join(", ", Stages)}\n" + string.Join("\n", (_log?.Messages ?? []).Select(m => $"[{m.Type}] {m.Message}"));
}
