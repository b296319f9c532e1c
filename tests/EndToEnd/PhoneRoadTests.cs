using DevServer;
using Engine.App;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The whole road as the phones walk it, from empty data folders to the main object against the dev server: the
/// Android identity straight to the version file, the iOS identity through the configuration service first. The
/// start settings size the screen from the phone's panel (720 lines high), the window keeps its own 1280x720, so
/// the patch screen is rendered at the phone's resolution and scaled into the window; the test reads both frames
/// back and finds the download question centred and whole in each.
/// </summary>
[Collection("Window")]
public sealed class PhoneRoadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("phone-road-").FullName;

    public void Dispose() => TestFiles.DeleteTree(_root);

    private static readonly string[] s_banks =
        ["Init.bnk", "Music.bnk", "SFX/Combat.bnk", "SFX/Ambience.bnk", "Media/Voice/zh/1001.wem", "Media/Voice/zh/1002.wem"];

    [Fact]
    public void AnAndroidPhoneWalksTheRoadToTheMainObjectWithThePatchScreenRenderedAtItsResolutionAndCentredInTheWindow()
    {
        var packages = DemoBuild.Build(Path.Combine(_root, "build"));
        using var server = ServerOn(packages.ServerRoot);
        var player = new PlayerFolders(_root, "android");

        // A 2400x1080 panel: 1600x720, wider than the 16:9 window (which full screen may make the display's own
        // size): shown with bars above and below.
        var run = WholeRoadRun.Play(player, packages, server.Host.BaseAddress.ToString(), "android",
            road: new RoadOptions("android", new Resolution(2400, 1080)));

        Assert.True(run.MainObject, run.Report());
        run.AssertInOrder(
            "versionUrl:" + server.Host.BaseAddress + "ABRes/Developer/Android/Version.txt", "使用资源版本号 : " + packages.Version,
            "有资源需要下载", "包下载完成:True", "包下载完成:True", "原生文件数量6", "所有资源清理完成.", "AOTAssemblies:3",
            "热更新流程结束", "游戏主对象已启动: 游戏已启动 · HotUpdate.FirstPass + HotUpdate.Main");
        Assert.Empty(run.Errors);
        Assert.DoesNotContain(server.Ios.Requests, _ => true);
        // Not a Windows player: the banks go to the writable data folder.
        AssertBanks(Path.Combine(player.Persistent, "GeneratedSoundBanks", "Windows"));
        Assert.False(Directory.Exists(Path.Combine(player.AppData, "GeneratedSoundBanks")));

        Assert.Equal((1600, 720), (run.Frame.RenderWidth, run.Frame.RenderHeight));
        AssertDialogCentred(run, barsAtSides: false);
        Assert.True(Screenshots.ShowsMainObject(run.Shot("main-object"), out _), run.Report());
    }

    [Fact]
    public void AnIosDeviceAsksTheConfigurationServiceThenWalksTheRoadToTheMainObjectWithThePatchScreenCentredInTheWindow()
    {
        var packages = DemoBuild.Build(Path.Combine(_root, "build"));
        using var server = ServerOn(packages.ServerRoot);
        var player = new PlayerFolders(_root, "ios");

        // A 2048x1536 tablet panel: 960x720, narrower than the 16:9 window: shown with bars left and right.
        var run = WholeRoadRun.Play(player, packages, server.Host.BaseAddress.ToString(), "ios",
            road: new RoadOptions("ios", new Resolution(2048, 1536), $"http://127.0.0.1:{server.Ios.Port}/ios_conf"));

        Assert.True(run.MainObject, run.Report());
        var post = Assert.Single(server.Ios.Requests);
        Assert.Equal("POST", post.Method);
        Assert.Equal("""{"version":"1.0.0"}""", post.Body);
        run.AssertInOrder(
            "IOS开始审核服判断", "versionUrl:" + server.Host.BaseAddress + "ABRes/Developer/IOS/Version.txt",
            "使用资源版本号 : " + packages.Version, "有资源需要下载", "原生文件数量6", "AOTAssemblies:3",
            "热更新流程结束", "游戏主对象已启动: 游戏已启动 · HotUpdate.FirstPass + HotUpdate.Main");
        Assert.Empty(run.Errors);
        AssertBanks(Path.Combine(player.Persistent, "GeneratedSoundBanks", "Windows"));

        Assert.Equal((960, 720), (run.Frame.RenderWidth, run.Frame.RenderHeight));
        AssertDialogCentred(run, barsAtSides: true);
        Assert.True(Screenshots.ShowsMainObject(run.Shot("main-object"), out _), run.Report());
    }

    private static void AssertBanks(string folder)
    {
        foreach (string bank in s_banks)
        {
            string copy = Path.Combine(folder, bank);
            Assert.True(File.Exists(copy), copy);
            Assert.Equal(File.ReadAllBytes(Path.Combine(DemoBuild.ContentRoot, "Assets/Audio/GeneratedSoundBanks/Windows", bank)), File.ReadAllBytes(copy));
        }
    }

    /// <summary>
    /// The download question in the saved frame (the rendered resolution) and in the window (scaled to fill it one
    /// way, with black bars at the sides or at top and bottom): its gold border is whole and centred in both.
    /// </summary>
    private static void AssertDialogCentred(WholeRoadRun run, bool barsAtSides)
    {
        var frame = run.Frame;
        var rendered = run.Shot("download-question");
        Assert.Equal((frame.RenderWidth, frame.RenderHeight), (rendered.Width, rendered.Height));
        AssertCentred(rendered, 0, 0, rendered.Width, rendered.Height, "rendered frame", run);

        var window = run.WindowShot("download-question");
        Assert.Equal((frame.WindowWidth, frame.WindowHeight), (window.Width, window.Height));
        Assert.NotEqual((frame.RenderWidth, frame.RenderHeight), (frame.WindowWidth, frame.WindowHeight));
        Assert.True(barsAtSides ? frame.X > 0 && frame.Y == 0 : frame.Y > 0 && frame.X == 0, $"the frame sits at {frame}");
        if (frame.X > 0)
        {
            Assert.True(Screenshots.Mean(window, 0, 0, frame.X, window.Height).R < 1, "the left bar is not black\n" + run.Report());
            Assert.True(Screenshots.Mean(window, window.Width - frame.X, 0, window.Width, window.Height).R < 1, "the right bar is not black");
        }
        if (frame.Y > 0)
        {
            Assert.True(Screenshots.Mean(window, 0, 0, window.Width, frame.Y).R < 1, "the top bar is not black\n" + run.Report());
            Assert.True(Screenshots.Mean(window, 0, window.Height - frame.Y, window.Width, window.Height).R < 1, "the bottom bar is not black");
        }
        // Something is drawn right up to the bars: the frame fills its box.
        Assert.True(Screenshots.Mean(window, frame.X, frame.Y, frame.X + frame.Width, frame.Y + frame.Height).B > 5, "the frame's box is empty");
        AssertCentred(window, frame.X, frame.Y, frame.X + frame.Width, frame.Y + frame.Height, "window", run);
    }

    /// <summary>The dialog's border (its gold outline) lies inside the area, whole, with its middle at the area's middle.</summary>
    private static void AssertCentred(ImageResult image, int x0, int y0, int x1, int y1, string what, WholeRoadRun run)
    {
        var border = GoldBox(image, x0, y0, x1, y1);
        Assert.True(border is not null, $"no dialog border in the {what}\n{run.Report()}");
        var (left, top, right, bottom) = border!.Value;
        Assert.True(left > x0 && top > y0 && right < x1 - 1 && bottom < y1 - 1, $"the dialog is cut off in the {what}: {border}");
        Assert.True(right - left > (x1 - x0) / 3, $"the dialog is too narrow in the {what}: {border}");
        Assert.InRange(left + right - (x0 + x1 - 1), -3, 3);
        Assert.InRange(top + bottom - (y0 + y1 - 1), -3, 3);
    }

    /// <summary>
    /// The bounding box of the rows and columns that hold a long run of the dialog's gold: its outline (a frame line
    /// spans most of the dialog, text and the button do not).
    /// </summary>
    private static (int Left, int Top, int Right, int Bottom)? GoldBox(ImageResult image, int x0, int y0, int x1, int y1)
    {
        bool Gold(int x, int y)
        {
            int i = (y * image.Width + x) * 3;
            int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
            return r > 120 && r > g + 15 && g > b + 25;
        }
        var rows = Enumerable.Range(y0, y1 - y0).Where(y => Enumerable.Range(x0, x1 - x0).Count(x => Gold(x, y)) > (x1 - x0) / 4).ToList();
        var columns = Enumerable.Range(x0, x1 - x0).Where(x => Enumerable.Range(y0, y1 - y0).Count(y => Gold(x, y)) > (y1 - y0) / 4).ToList();
        if (rows.Count == 0 || columns.Count == 0)
            return null;
        return (columns[0], rows[0], columns[^1], rows[^1]);
    }

    private static ServerHandle ServerOn(string root)
    {
        string settings = Path.Combine(root, "..", "status.json");
        StatusServiceSettings.Defaults().Save(settings);
        var options = new DevServerOptions();
        options.Modules.Add(new PackageFolderModule(root));
        var ios = new IosConfModule(settings, port: 0);
        options.Modules.Add(ios);
        return new ServerHandle(Task.Run(() => DevServerHost.StartAsync(options)).GetAwaiter().GetResult(), ios);
    }

    private sealed class ServerHandle(DevServerHost host, IosConfModule ios) : IDisposable
    {
        public DevServerHost Host => host;

        public IosConfModule Ios => ios;

        public void Dispose() => Task.Run(async () => await host.DisposeAsync()).GetAwaiter().GetResult();
    }
}
