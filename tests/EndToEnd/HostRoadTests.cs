/*
 * Builds two small signed packages, serves them from a dev server in the test process and starts a
 * copied player three times against the same data folder, so each start finds what the one before
 * it cached. StallModule holds one file back to freeze the first download part way. The layout of
 * the patch screen is computed beforehand in a headless host; its rectangles tell RunPlayer where
 * to click and the pixel checks where to look. Each run is judged by its log lines and its last
 * screenshot.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Client.GameStart;
using DevServer;
using Engine.App;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using PackageBuilder;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The player as its own process, in a window on the test display, with the host configuration: it asks the dev
/// server on loopback for the version, updates both manifests, asks before downloading, and the test confirms the
/// question with a real click (xdotool). Nothing ships with the app, so the first start downloads everything.
/// </summary>
[Collection("Window")]
public sealed class HostRoadTests : IDisposable
{
    /// <summary>
    /// Used for both the player's window and the headless layout, so a rectangle from the layout is
    /// also a pixel position in the window and in the screenshot.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// A single colour stretched over the whole screen, which gives the later screenshots a plain
    /// and known picture to be recognised by.
    /// </summary>
    private const string MainPrefab = """
        {
          "name": "Main",
          "components": [ { "type": "Engine.UI.Canvas", "fields": { "_referenceResolution": [1280, 720], "_matchWidthOrHeight": 1, "_sortingOrder": 200 } } ],
          "children": [
            { "name": "Background", "components": [
                { "type": "Engine.UI.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] } },
                { "type": "Engine.UI.Image", "fields": { "_color": "#16324A", "_raycastTarget": false } } ] }
          ]
        }
        """;

    /// <summary>
    /// Content, keys, server output, player copy and player data all lie under this folder, so
    /// deleting it clears the whole test.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("host-road-").FullName;

    public void Dispose() => TestFiles.DeleteTree(_root);

    [Fact]
    public async Task ThePlayerDownloadsBothPackagesAfterTheQuestionShowsTheProgressLineAndASecondStartHasNothingToDownload()
    {
        string app = PreparePlayer(out string server);
        // Matches the request for the Music bank only; the bundle and the Init bank pass, so the
        // first download gets part way and then stops.
        var stall = new StallModule("/Music_");
        var options = new DevServerOptions();
        // Middleware runs in the order it is registered, so the stall goes ahead of the module
        // that answers with the file.
        options.Modules.Add(stall);
        options.Modules.Add(new PackageFolderModule(server));
        var host = await DevServerHost.StartAsync(options);
        try
        {
            // The address is read from the running server, so the player's configuration can be
            // written only now. The trailing slash is cut to avoid a double one, and ABRes is the
            // folder PreparePlayer builds into.
            SetHotUrl(app, host.BaseAddress.ToString().TrimEnd('/') + "/ABRes");
            var (confirm, bar, line) = PatchScreenLayout(app);
            // Shared by all three starts; with a fresh folder each time, the second and third
            // would download everything again.
            string data = Path.Combine(_root, "persistent");
            string shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(shots);

            // First start: the question, a click on its download button, then the download runs; one sound bank is
            // held back by the server, so the last frame shows the progress line part way.
            var first = RunPlayer(app, data, Path.Combine(shots, "host-road-downloading.png"), frames: 1500, clickAt: confirm);
            LogLines.AssertInOrder(first.Lines, ["[Log] 有资源需要下载", "[Log] Start update resources...", "[Log] 包下载完成:True"], first.Output);
            // The ordered check above proves that one package finished; this one proves that the
            // other, still waiting for its bank, has reported neither success nor failure.
            Assert.Single(first.Lines, l => l.StartsWith("[Log] 包下载完成:", StringComparison.Ordinal));
            var downloading = Screenshots.Read(Path.Combine(shots, "host-road-downloading.png"));
            Assert.True(BrightPixels(downloading, line) > 150, "no progress line under the bar\n" + first.Output);
            // The samples lie at 20 % and 90 % of the bar. With Music held back, about 52 % of the
            // source bytes (1,114,112 of 2,162,688) or two of three files are there, so the fill
            // ends between the samples by either measure.
            double filled = Luma(downloading, bar.X + bar.Width * 0.2f, bar.Y + bar.Height / 2);
            double empty = Luma(downloading, bar.X + bar.Width * 0.9f, bar.Y + bar.Height / 2);
            Assert.True(filled > empty + 30, $"the bar is not part way: {filled:F0} at 20 %, {empty:F0} at 90 %");

            // Second start: only the held-back bank is missing; after the question both downloaders report and the
            // road goes on to the main object.
            stall.Release();
            var second = RunPlayer(app, data, Path.Combine(shots, "host-road-done.png"), frames: 1500, clickAt: confirm);
            LogLines.AssertInOrder(second.Lines, ["[Log] 有资源需要下载", "[Log] Start update resources..."], second.Output);
            // Two lines, although only one package still lacked a file: the package with nothing
            // left to fetch reports as well.
            Assert.Equal(2, second.Lines.Count(l => l == "[Log] 包下载完成:True"));
            AssertMainObject(Path.Combine(shots, "host-road-done.png"), second.Output);

            // Third start: everything is in the cache.
            var third = RunPlayer(app, data, Path.Combine(shots, "host-road-cached.png"), frames: 900, clickAt: null);
            Assert.Contains("[Log] 没有文件需要下载!", third.Lines);
            Assert.DoesNotContain("[Log] 有资源需要下载", third.Lines);
            AssertMainObject(Path.Combine(shots, "host-road-cached.png"), third.Output);
        }
        finally
        {
            // Reached with the bank still held if a check failed before the release above.
            // Requests must not stay parked while the server shuts down, and releasing twice does
            // no harm.
            stall.Release();
            await host.DisposeAsync();
        }
    }

    private static void AssertMainObject(string screenshot, string output) =>
        Assert.True(Screenshots.ShowsMainObject(Screenshots.Read(screenshot), out var mean),
            $"the main object is not on screen (mean {mean.R:F0},{mean.G:F0},{mean.B:F0})\n{output}");

    /// <summary>
    /// Where the download question's one button, the bar and the line under it sit in a 1280x720 window: the
    /// shipped patch screen laid out by the engine without a window.
    /// </summary>
    private static (Rect Confirm, Rect Bar, Rect Line) PatchScreenLayout(string app)
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(PatchView).Assembly);
        // Taken from the player's own copy, so the screen measured here is the one the process
        // will show.
        host.Runtime.Builtins = new BuiltinResources(Path.Combine(app, "Builtin"));
        host.Runtime.Screen.Width = Width;
        host.Runtime.Screen.Height = Height;
        var view = EngineObject.Instantiate(Resources.Load<ObjectTemplate>("PatchView")!).GetComponent<PatchView>()!;
        view.Init();
        view.OpeLoading();
        view.SetProgress(0.5f, "1/2, 1.00 MB/2.00 MB, 50%, 0 KB/s", false);
        // Only the confirm button gets data, as in the real question, so its place is that of a
        // single button. It is measured and not pressed, so its action can be null.
        view.ShowDialog(new ZuZEruv.UpdateDialogWindowData
        {
            title = "t",
            content = "c",
            confirmBtnData = new ZuZEruv.UpdateDialogBtnData { text = "下载", action = null },
        }, false);
        // The rectangles are read after these frames, once the layout has had time to run.
        host.RunFrames(30);
        return (view.dialogConfirm_Button.GetComponent<RectTransform>()!.ScreenRect,
            view.loading_Slider.GetComponent<RectTransform>()!.ScreenRect,
            view.loading_Text.GetComponent<RectTransform>()!.ScreenRect);
    }

    /// <summary>Packages built from a small content folder; nothing ships with the app (the server has it all).</summary>
    private string PreparePlayer(out string server)
    {
        string content = Path.Combine(_root, "content");
        TestFiles.Write(Path.Combine(content, "Assets/_Init/Res/Main.prefab"), MainPrefab);
        // Random bytes hardly compress, so the files keep their weight in the download: 1 << 20 is
        // 1,048,576 bytes and 64 << 10 is 65,536.
        WriteBytes(Path.Combine(content, "Assets/_Init/Res/Filler.bytes"), 1 << 20, seed: 1);
        WriteBytes(Path.Combine(content, "Assets/Audio/GeneratedSoundBanks/Init.bnk"), 64 << 10, seed: 2);
        WriteBytes(Path.Combine(content, "Assets/Audio/GeneratedSoundBanks/Music.bnk"), 1 << 20, seed: 3);
        server = Path.Combine(_root, "server");
        string builtinManifest = Path.Combine(_root, "BuildinFileManifest.asset");
        string publicKey = Path.Combine(_root, "keys", "public.pem");
        // No streaming output is set and both packages ask for "None" as built-in, which is what
        // leaves the first start with everything to download.
        PackageBuild.Run(new BuildOptions
        {
            ContentRoot = content,
            Description = new PackageDescription
            {
                Packages =
                {
                    new PackageSpec
                    {
                        Name = "ashwickfern",
                        Bundles = { new BundleSpec { Name = "init.bundle", Include = { "Assets/_Init/**" }, Scrambled = true } },
                        BuiltinRaw = JsonSerializer.SerializeToElement("None"),
                    },
                    new PackageSpec
                    {
                        Name = "ashwickfernRaw",
                        RawFiles = { "Assets/Audio/**" },
                        Tags = { ["AudioBnk"] = ["**/GeneratedSoundBanks/**"] },
                        BuiltinRaw = JsonSerializer.SerializeToElement("None"),
                    },
                },
            },
            ServerOut = Path.Combine(server, "ABRes"),
            BuiltinManifestOut = builtinManifest,
            PrivateKeyPath = Path.Combine(_root, "keys", "signing.pem"),
            CreateKeyIfMissing = true,
            PublicKeyOut = publicKey,
        });

        // Comes after the build because it takes the built-in manifest and public key that the
        // build has just written; the player needs the key that matches these signatures.
        return PlayerApp.Copy(Path.Combine(_root, "app"), builtinManifest, publicKey);
    }

    /// <summary>Points the copy's configuration at the server; the hot-update code is left out of this road.</summary>
    private static void SetHotUrl(string app, string hotUrl) =>
        PlayerApp.EditConfig(app, config =>
        {
            config["openHot"] = true;
            config["closeHotlDll"] = true;
            config["channelReviewState"] = false;
            config["hotUrl"] = hotUrl;
        });

    private sealed record PlayerRun(int ExitCode, IReadOnlyList<string> Lines, string Output);

    /// <summary>
    /// Runs the player for <paramref name="frames"/> frames in a window of its own title. With <paramref name="clickAt"/>
    /// the test clicks there once the flow logged that files are to be downloaded, again until the download starts.
    /// </summary>
    private static PlayerRun RunPlayer(string app, string data, string screenshot, int frames, Rect? clickAt)
    {
        // Removes the picture of an earlier test run, so the existence check at the end proves
        // that this player wrote one.
        File.Delete(screenshot);
        // Unique for each run, so the window search by title cannot find another player's window.
        string title = "host-road-" + Guid.NewGuid().ToString("N");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = app,
        };
        // Passed as separate arguments, so paths with spaces need no quoting. The app-data folder
        // resolves to a sibling of the data folder and is likewise kept between starts.
        foreach (string arg in new[]
        {
            Path.Combine(app, "Player.dll"), "--platform", "windows", "--data", data, "--app-data", Path.Combine(data, "..", "appdata"),
            "--width", Width.ToString(), "--height", Height.ToString(), "--title", title, "--frames", frames.ToString(), "--screenshot", screenshot,
        })
            start.ArgumentList.Add(arg);
        // The output handlers add lines on other threads while the test searches them, hence a
        // concurrent queue.
        var lines = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream and is no line.
            if (e.Data is not null)
                lines.Enqueue(e.Data.TrimEnd('\r'));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                errors.Enqueue(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Shared by the wait for the question and the wait for the click to work; the wait for the
        // exit below has three minutes of its own.
        var deadline = DateTime.UtcNow.AddMinutes(3);
        try
        {
            if (clickAt is { } button)
            {
                Assert.True(WaitFor(() => lines.Contains("[Log] 有资源需要下载") || process.HasExited, deadline), "no download question: " + string.Join("\n", lines));
                // With --sync the search blocks until the window exists; the first id printed is
                // used.
                string window = Xdotool("search", "--sync", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
                // The button's centre, cut to whole pixels: X 500 and Width 281 give 640. It is
                // relative to the window, as the --window option of mousemove expects.
                string x = ((int)(button.X + button.Width / 2)).ToString(), y = ((int)(button.Y + button.Height / 2)).ToString();
                // A press held over a few frames, as a hand would; repeated until the download starts.
                Assert.True(WaitFor(() =>
                {
                    // Checked before each click, so a download that has begun gets no further one.
                    // An exited player also ends the loop; its exit code and log are judged later.
                    if (lines.Contains("[Log] Start update resources...") || process.HasExited)
                        return true;
                    // Raised first: other tests' windows may share the display and would take the click.
                    Xdotool("windowraise", window, "mousemove", "--window", window, x, y, "mousedown", "1", "sleep", "0.15", "mouseup", "1");
                    // Gives the log line time to arrive before the next attempt, since one click
                    // may already have worked.
                    Thread.Sleep(400);
                    return lines.Contains("[Log] Start update resources...");
                }, deadline), "the click did not start the download: " + string.Join("\n", lines));
            }
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(3)), "the player did not finish: " + string.Join("\n", lines));
            // The wait with a timeout can return before the last output events are handled; this
            // overload also waits for them, so the copy of the lines below is complete.
            process.WaitForExit();
        }
        finally
        {
            // Reached with a live process when a check or wait above has failed; without the kill
            // its window would stay on the display for later tests.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        var all = lines.ToList();
        string output = string.Join("\n", all) + "\n" + string.Join("\n", errors);
        Assert.True(process.ExitCode == 0, output);
        Assert.True(File.Exists(screenshot), output);
        return new PlayerRun(process.ExitCode, all, output);
    }

    /// <summary>
    /// Tries the condition before looking at the clock, so it runs at least once even when the
    /// deadline has passed. The condition may act as well as test: the click loop presses the
    /// button on each round.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, DateTime deadline)
    {
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(50);
        }
        return true;
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Read to the end before waiting for the exit, because a child blocked on a full pipe
        // would not finish.
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
        return output;
    }

    private static void WriteBytes(string path, int count, int seed)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on every run, and different seeds keep the files
        // different from each other.
        new Random(seed).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Brightness from 0 to 255, as the weights add up to 1000: the background #16324A gives
    /// (22·299 + 50·587 + 74·114) / 1000, about 44. The data holds three bytes per pixel, row by
    /// row, so in a 1280-wide image pixel (10, 2) starts at index 7710. The point must lie inside
    /// the image.
    /// </summary>
    private static double Luma(ImageResult image, float x, float y)
    {
        int i = ((int)y * image.Width + (int)x) * 3;
        return (image.Data[i] * 299 + image.Data[i + 1] * 587 + image.Data[i + 2] * 114) / 1000.0;
    }

    /// <summary>
    /// Edges are cut to whole pixels, with the right and bottom ones left out: X 10.6 to XMax 13.2
    /// covers columns 10, 11 and 12. An empty rectangle counts 0.
    /// </summary>
    private static int BrightPixels(ImageResult image, Rect rect, int luma = 150)
    {
        int count = 0;
        for (int y = (int)rect.Y; y < (int)rect.YMax; y++)
        {
            for (int x = (int)rect.X; x < (int)rect.XMax; x++)
            {
                if (Luma(image, x, y) > luma)
                    count++;
            }
        }
        return count;
    }

    /// <summary>Holds every request whose path contains <paramref name="part"/> until released: a download that stalls.</summary>
    private sealed class StallModule(string part) : IDevServerModule
    {
        /// <summary>
        /// Continuations run asynchronously, so Release returns at once instead of carrying the
        /// held requests on in the test's thread.
        /// </summary>
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// TrySetResult just returns false on a second call, where SetResult would throw; the test
        /// depends on that in its finally block.
        /// </summary>
        public void Release() => _released.TrySetResult();

        public void Map(WebApplication app) =>
            app.Use(async (HttpContext context, Func<Task> next) =>
            {
                // Once released, matching requests pass straight through, which is how the second
                // start gets the bank.
                if (context.Request.Path.Value?.Contains(part, StringComparison.Ordinal) == true && !_released.Task.IsCompleted)
                {
                    try
                    {
                        // The wait also ends when the client goes away, as the first player does
                        // when it exits with this request open. The request is then dropped
                        // without being passed on, since nobody is left to answer.
                        await _released.Task.WaitAsync(context.RequestAborted);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }
                await next();
            });
    }
}
