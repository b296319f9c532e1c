using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.GameStart;
using DevServer;
using Engine.Assets;
using Engine.Loop;
using Engine.Scenes;
using Player;

namespace GameStartBench;

/// <summary>
/// A copy of the built player pointed at the dev server on a free loopback port, its data folders, and the player
/// started as its own process in a hidden window, timed by the log lines it writes.
/// </summary>
internal sealed class StartBench : IAsyncDisposable
{
    /// <summary>The opening sequence: logo 1 s and health notice 1 s, before anything of the road runs.</summary>
    public const double OpeningSeconds = 2.0;

    private readonly DevServerHost _server;
    private readonly string _app, _data, _appData, _streaming, _work, _bareWindow;
    private byte[]? _profile;

    private StartBench(DevServerHost server, string work, string app)
    {
        _bareWindow = Path.Combine(work, "artifacts", "bin", "BareWindow", "release", "BareWindow.dll");
        _server = server;
        _work = work;
        _app = app;
        _data = Path.Combine(work, "data");
        _appData = Path.Combine(work, "appdata");
        _streaming = Path.Combine(app, "StreamingAssets");
        foreach (var folder in new[] { _data, _appData })
        {
            if (Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
            Directory.CreateDirectory(folder);
        }
        var bin = Path.Combine(work, "artifacts", "bin");
        ModuleImages =
        [
            File.ReadAllBytes(Path.Combine(bin, PatchLogic.FirstPassModuleName, "release", PatchLogic.FirstPassModuleName + ".dll")),
            File.ReadAllBytes(Path.Combine(bin, PatchLogic.MainModuleName, "release", PatchLogic.MainModuleName + ".dll")),
        ];
    }

    public IReadOnlyList<byte[]> ModuleImages { get; }

    public static async Task<StartBench> PrepareAsync(string repo, string work)
    {
        var server = await DevServerHost.StartAsync(Path.Combine(work, "server"));
        string player = Path.Combine(work, "artifacts", "bin", "Player", "release");
        string app = Path.Combine(work, "app");
        if (Directory.Exists(app))
            Directory.Delete(app, recursive: true);
        foreach (var file in Directory.EnumerateFiles(player, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(app, Path.GetRelativePath(player, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string configPath = Path.Combine(app, "Builtin", "APPCofing.asset");
        var config = JsonNode.Parse(File.ReadAllText(configPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        config["hotUrl"] = server.BaseAddress.ToString().TrimEnd('/') + "/ABRes";
        File.WriteAllText(configPath, config.ToJsonString(new JsonSerializerOptions
        {
            WriteIndented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));
        return new StartBench(server, work, app);
    }

    /// <summary>One headless start in this process that answers the download question: the cache is then full.</summary>
    public void WarmCache()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Builtins = new BuiltinResources(Path.Combine(_app, "Builtin"));
        var (options, _) = BootOptions.Parse(["--platform", "windows", "--data", _data, "--app-data", _appData, "--streaming", _streaming]);
        BootScene.Load(host.Runtime, options);
        bool pressed = false;
        bool done = host.RunUntilReal(() =>
        {
            var roots = SceneManager.ActiveScene.GetRootGameObjects();
            var view = roots.Select(o => o.GetComponent<PatchView>()).FirstOrDefault(v => v is not null);
            if (!pressed && view is not null && view.dialog_Go.ActiveSelf && view.dialog_Title.Value == view.GetTipsText("CsTip_NewDowTips"))
            {
                view.dialogConfirm_Button.OnClick.Invoke();
                pressed = true;
            }
            return roots.Any(o => o.Name == "Main");
        }, TimeSpan.FromSeconds(120));
        if (!done || !pressed)
            throw new InvalidOperationException("The warming start did not download and reach the main object.");
    }

    /// <summary>
    /// One whole player session (to the main object and some frames of the game, then a normal exit), as a player
    /// who played before: it leaves the runtime's start-up profile in the data folder, which every timed start
    /// then begins with. A timed start that is stopped at its marker writes no profile of its own.
    /// </summary>
    public void PlayOneSession()
    {
        string profile = Path.Combine(_data, StartupJitProfile.FileName);
        File.Delete(profile);
        var (reached, exited) = RunToExit(PlayerStart(), "游戏主对象已启动", "--hidden", "--frames", "400");
        if (!reached || !exited || !File.Exists(profile))
            Console.WriteLine("  note: the warming session did not reach the main object and exit; the starts run with what profile there is.");
        _profile = File.Exists(profile) ? File.ReadAllBytes(profile) : null;
    }

    /// <summary>Puts the warming session's start-up profile back before a timed start (a counted start rewrites it).</summary>
    private void RestoreProfile()
    {
        if (_profile is not null)
            File.WriteAllBytes(Path.Combine(_data, StartupJitProfile.FileName), _profile);
    }

    /// <summary>Seconds from starting the player process to its first patch-screen frame presented.</summary>
    public double TimeToFirstFrame() => TimeToLine(PlayerStart(), FirstFrameLine, "--hidden", "--frames", "1");

    /// <summary>
    /// Seconds from starting the player process to its first frame drawn and saved as PNG (the figure measured
    /// before the player said when its first frame was presented; it includes reading back and encoding the frame).
    /// </summary>
    public double TimeToSavedFrame() =>
        TimeToLine(PlayerStart(), "Saved the frame to", "--hidden", "--frames", "1", "--screenshot", Path.Combine(_work, "first-frame.png"));

    /// <summary>Seconds from starting the bare Raylib-cs program to its first frame presented.</summary>
    public double TimeToBareFrame() => TimeToLine(new ProcessStartInfo("dotnet") { WorkingDirectory = Path.GetDirectoryName(_bareWindow)! },
        FirstFrameLine, _bareWindow, "1280", "720");

    /// <summary>Seconds from starting the player process to the game's main object starting.</summary>
    public double TimeToMainObject() => TimeToLine(PlayerStart(), "游戏主对象已启动", "--hidden");

    /// <summary>What the player and the bare window both write once their first frame is on screen.</summary>
    private const string FirstFrameLine = "First frame presented.";

    private ProcessStartInfo PlayerStart()
    {
        RestoreProfile();
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = _app };
        foreach (var arg in new[] { Path.Combine(_app, "Player.dll"), "--platform", "windows", "--data", _data, "--app-data", _appData, "--streaming", _streaming })
            start.ArgumentList.Add(arg);
        return start;
    }

    private static double TimeToLine(ProcessStartInfo start, string marker, params string[] extra)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var arg in extra)
            start.ArgumentList.Add(arg);
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true)
                seen.TrySetResult(clock.Elapsed.TotalSeconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool arrived = seen.Task.Wait(TimeSpan.FromSeconds(60));
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (!arrived)
            throw new TimeoutException($"{Path.GetFileName(start.ArgumentList[0])} never wrote \"{marker}\".");
        return seen.Task.Result;
    }

    /// <summary>Runs a start to its end: whether it wrote <paramref name="marker"/>, and whether it exited by itself (60 s at most).</summary>
    private static (bool Reached, bool Exited) RunToExit(ProcessStartInfo start, string marker, params string[] extra)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var arg in extra)
            start.ArgumentList.Add(arg);
        bool reached = false;
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => reached |= e.Data?.Contains(marker, StringComparison.Ordinal) == true;
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool exited = process.WaitForExit(TimeSpan.FromSeconds(60));
        if (!exited)
            process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (reached, exited && process.ExitCode == 0);
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();
}
