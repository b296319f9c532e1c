using Client.GameStart;
using DevServer;
using Engine.Assets;
using Engine.CodeRuntime;
using Engine.Loop;
using Engine.Scenes;
using Engine.UI;
using PackageBuilder;
using Player;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The whole road of the demo game in a window on the test display: the player's boot scene against the dev
/// server on loopback, with the demo content, its two code modules and the metadata images packed as the build
/// script packs them, and nothing shipped with the app. The test answers the download question by pressing its
/// button and saves a frame of each stage under screenshots/.
/// </summary>
[Collection("Window")]
public sealed class WholeRoadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("whole-road-").FullName;

    public void Dispose() => TestFiles.DeleteTree(_root);

    private const string WelcomeText = "来自资源包的问候";

    /// <summary>What the main object's framework part logs: the text, the scene, the preload task, then its shutdown.</summary>
    private static readonly string[] s_frameworkLines =
    [
        "框架资源已加载: Assets/ABResources/Demo/Welcome.txt · " + WelcomeText,
        "框架场景已打开: Assets/ABResources/Demo/Garden.scene",
        "预加载任务已运行: 4 帧",
    ];

    private static void AssertFramework(WholeRoadRun run)
    {
        foreach (string line in s_frameworkLines)
            Assert.True(run.Infos.Contains(line), $"\"{line}\" is missing.\n{run.Report()}");
        Assert.Equal(WelcomeText + "  ·  场景 Garden 已打开  ·  预加载任务已运行", run.Status);
        run.AssertInOrder("热更新流程结束", "框架已关闭");
        Assert.Contains("框架场景已关闭: Assets/ABResources/Demo/Garden.scene", run.Infos);
    }

    [Fact]
    public void FromAnEmptyDataFolderThePlayerDownloadsCopiesWarmsUpLoadsTheCodeAndShowsTheMainObjectAndASecondRunDownloadsNothing()
    {
        var packages = DemoBuild.Build(Path.Combine(_root, "build"));
        using var server = ServerOn(packages.ServerRoot);
        var player = new PlayerFolders(_root, "player");

        var first = WholeRoadRun.Play(player, packages, server.BaseAddress, "first");
        Assert.True(first.MainObject, first.Report());
        first.AssertInOrder(
            "使用资源版本号 : " + packages.Version, "资源管理器开始初始化", "资源包初始化成功！", "原生包初始化成功！",
            "获取原生资源清单成功", "有资源需要下载", "Start update resources...", "包下载完成:True", "包下载完成:True",
            "开始copy原生资源到沙盒目录", "原生文件数量6", "Init resources complete.", "开启清理无用资源.", "原生资源清理完成.",
            "所有资源清理完成.", "openHot:True", "closeHotlDll:False", "AOTAssemblies:3",
            "LoadHotUpdateAssemblies:" + PatchLogic.HotDllFolder + PatchLogic.FirstPassModuleName + ".dll.bytes",
            "LoadHotUpdateAssemblies:" + PatchLogic.HotDllFolder + PatchLogic.MainModuleName + ".dll.bytes",
            "热更新流程结束", "游戏主对象已启动: 游戏已启动 · HotUpdate.FirstPass + HotUpdate.Main");
        Assert.Empty(first.Errors);
        Assert.Contains("opening", first.Stages);
        Assert.Contains("download-question", first.Stages);
        Assert.Contains("downloading", first.Stages);
        Assert.Contains("post-download", first.Stages);
        Assert.Contains("loading-code", first.Stages);
        Assert.Contains("main-object", first.Stages);
        Assert.Equal([PatchLogic.FirstPassModuleName, PatchLogic.MainModuleName], first.Modules);
        Assert.Equal("Ashwick Fern", first.Title);
        AssertFramework(first);

        // The banks were copied to the app's data folder (a Windows player) with their folders, and are complete.
        string banks = Path.Combine(player.AppData, "GeneratedSoundBanks", "Windows");
        foreach (var bank in new[] { "Init.bnk", "Music.bnk", "SFX/Combat.bnk", "SFX/Ambience.bnk", "Media/Voice/zh/1001.wem", "Media/Voice/zh/1002.wem" })
        {
            string copy = Path.Combine(banks, bank);
            Assert.True(File.Exists(copy), copy);
            Assert.Equal(File.ReadAllBytes(Path.Combine(DemoBuild.ContentRoot, "Assets/Audio/GeneratedSoundBanks/Windows", bank)), File.ReadAllBytes(copy));
        }
        // The marker names the version whose work after the download is whole: banks copied, caches cleared.
        Assert.Equal([packages.Version, "banks copied, caches cleared"], File.ReadAllLines(Path.Combine(player.AppData, "GeneratedSoundBanks.version")));

        var image = first.Shot("main-object");
        Assert.True(Screenshots.ShowsMainObject(image, out _), first.Report());
        Assert.True(Screenshots.BrightPixels(image, 340, 270, 940, 370) > 300, "no title on the main object\n" + first.Report());
        Assert.True(Screenshots.BrightPixels(image, 340, 412, 940, 440) > 100, "no status line on the main object\n" + first.Report());
        Assert.True(YellowPixels(image, 880, 400, 990, 500) > 300, "no lantern of the garden scene\n" + first.Report());

        var second = WholeRoadRun.Play(player, packages, server.BaseAddress, "second");
        Assert.True(second.MainObject, second.Report());
        second.AssertInOrder("没有文件需要下载!", "openHot:True", "AOTAssemblies:3", "热更新流程结束", "游戏主对象已启动: 游戏已启动 · HotUpdate.FirstPass + HotUpdate.Main");
        Assert.DoesNotContain("有资源需要下载", second.Infos);
        Assert.DoesNotContain("开始copy原生资源到沙盒目录", second.Infos);
        Assert.DoesNotContain("download-question", second.Stages);
        Assert.Empty(second.Errors);
        AssertFramework(second);
        Assert.True(Screenshots.ShowsMainObject(second.Shot("main-object"), out _), second.Report());
    }

    [Fact]
    public void AServerHoldingATamperedCodeModuleNeverGetsItLoaded()
    {
        var packages = DemoBuild.Build(Path.Combine(_root, "build"));
        string bundle = Directory.EnumerateFiles(packages.VersionFolder, "hotupdate_*.bundle").Single();
        byte[] bytes = File.ReadAllBytes(bundle);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(bundle, bytes);
        using var server = ServerOn(packages.ServerRoot);
        var player = new PlayerFolders(_root, "tampered");

        var run = WholeRoadRun.Play(player, packages, server.BaseAddress, "tampered", until: r => r.Stages.Contains("error-dialog"));

        Assert.Equal(run.Tip("CsTip_DowResFail"), run.DialogText);
        Assert.Contains("error-dialog", run.Stages);
        Assert.Contains("包下载完成:False", run.Infos);
        Assert.Empty(run.Modules);
        Assert.DoesNotContain(run.Infos, l => l.StartsWith("LoadHotUpdateAssemblies:", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Infos, l => l.StartsWith("openHot:", StringComparison.Ordinal));
        Assert.False(run.MainObject);
        // The tampered bytes never reached the cache.
        string cache = Path.Combine(player.Persistent, "Packages", "ashwickfern", "CacheFiles");
        Assert.DoesNotContain(Directory.Exists(cache) ? Directory.EnumerateFiles(cache) : [], f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes));
    }

    private static ServerHandle ServerOn(string root) => new(Task.Run(() => DevServerHost.StartAsync(root)).GetAwaiter().GetResult());

    private sealed class ServerHandle(DevServerHost host) : IDisposable
    {
        public string BaseAddress => host.BaseAddress.ToString();

        public void Dispose() => Task.Run(async () => await host.DisposeAsync()).GetAwaiter().GetResult();
    }

    /// <summary>Pixels of the garden's lantern colour (a warm yellow, lit): red and green high, blue low.</summary>
    private static int YellowPixels(ImageResult image, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (image.Data[i] > 170 && image.Data[i + 1] > 130 && image.Data[i + 2] < 110)
                    count++;
            }
        }
        return count;
    }
}
