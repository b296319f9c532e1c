using System.Globalization;
using System.Text.RegularExpressions;
using Client.GameStart;
using Engine.App;
using Engine.Core;
using ResourcePackages;
using ResourcePackages.Operations;
using ResourcePackages.Tests.Support;
using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

/// <summary>
/// The manifest update, the download question and the download, from the version check on, against packages
/// built by the package builder and served by the dev server on loopback. The app ships no package files, so
/// everything is fetched; the byte counts and the progress line are read under a pinned culture.
/// </summary>
public sealed partial class PatchLogicDownloadTests : IDisposable
{
    private const string Tip_NewDow = "发现新的资源";
    private const string Tip_Mobile = "正在使用移动网络";
    private const string Tip_DowFail = "资源下载失败，请检查网络后重试。";
    private const string Tip_ManifestFail = "获取资源清单失败，请检查网络后重试。";
    private const string Tip_StorageFull = "存储空间不足或无法写入，请清理存储空间后重试。";

    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public PatchLogicDownloadTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>One main bundle and three raw files; nothing of it ships with the app.</summary>
    private static StepPackages.Built Packages => StepPackages.Get("download-sizes", files =>
    {
        files["Assets/_Init/Res/Filler.bytes"] = Bytes(600 * 1024, seed: 1);
        files["Assets/Audio/GeneratedSoundBanks/Init.bnk"] = Bytes(200 * 1024, seed: 2);
        files["Assets/Raw/Banks/Music.bnk"] = Bytes(100 * 1024, seed: 3);
    });

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [GeneratedRegex(@"^(\d+)/(\d+), (\S+ [KMGTPE]B)/(\S+ [KMGTPE]B), (\d+)%, (\S+ [KMGTPE]B)/s$")]
    private static partial Regex ProgressLine();

    /// <summary>From the version check to the download question.</summary>
    private static void RunToQuestion(FlowWorld world)
    {
        world.Enter(CheckVersion);
        world.RunToState(UpdateResources);
        world.Step();
        Assert.True(world.DialogOpen);
    }

    private static long TotalBytes(FlowWorld world) => world.Logic.resDownloader!.Sum(d => d.TotalDownloadBytes);

    [Fact]
    public void BothPackagesAreDownloadedAfterTheQuestionAndASecondStartHasNothingToDownload()
    {
        using var served = new ServedPackages(Packages);
        using (var world = served.NewWorld())
        {
            RunToQuestion(world);

            var downloaders = world.Logic.resDownloader!;
            Assert.Equal([FlowWorld.Main, FlowWorld.Raw], downloaders.Select(d => d.PackageName));
            Assert.Equal((1, 3), (downloaders[0].TotalDownloadCount, downloaders[1].TotalDownloadCount));
            string size = PatchLogic.GetByteLengthString(TotalBytes(world));
            Assert.Matches(@"^9\d\d\.\d\d KB$", size);
            Assert.Equal(Tip_NewDow, world.View.dialog_Title.Value);
            Assert.Equal($"本次更新需要下载 {size} 的资源，是否立即下载？", world.DialogContent);
            Assert.Equal("下载", world.View.dialogConfirm_Text.Value);
            Assert.False(world.View.dialogCancel_Button.GameObject.ActiveSelf);
            Assert.Equal((0.7f, "发现新的资源需要更新"), (world.Progress[^1].Value, world.Progress[^1].Text));
            Assert.Equal(["开始获取资源清单", "获取资源清单成功", "获取原生资源清单成功", "有资源需要下载"],
                world.Infos.Where(l => l.Contains("清单") || l.Contains("下载")));

            world.PressConfirm();
            // The first line comes at once and shows nothing fetched yet.
            Assert.Equal($"0/4, 0 KB/{size}, 0%, 0 KB/s", world.View.loading_Text.Value);
            world.RunToState(InitResources);

            Assert.Equal(["包下载完成:True", "包下载完成:True"], world.Infos.Where(l => l.StartsWith("包下载完成:", StringComparison.Ordinal)));
            Assert.Contains("Start update resources...", world.Infos);
            Assert.Equal($"4/4, {size}/{size}, 100%", world.View.loading_Text.Value[..world.View.loading_Text.Value.LastIndexOf(',')]);
            Assert.Equal(1f, world.View.loading_Slider.Value);
            var lines = world.Progress.Select(p => p.Text).SkipWhile(t => !t.StartsWith("0/4", StringComparison.Ordinal)).ToList();
            Assert.All(lines, line => Assert.Matches(ProgressLine(), line));
            var percents = lines.Select(l => int.Parse(ProgressLine().Match(l).Groups[5].Value, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(percents.Order(), percents);
            Assert.Single(served.Servers.RequestsFor("/ABRes/Developer/Windows/" + Packages.Version + "/" + downloaders[0].Files[0].FileName));
        }

        using (var again = served.NewWorld())
        {
            again.Enter(CheckVersion);
            again.RunToState(PreResource);

            Assert.Contains("没有文件需要下载!", again.Infos);
            Assert.DoesNotContain(UpdateResources, again.States);
            Assert.Null(again.Logic.resDownloader);
            Assert.False(again.DialogOpen);
            // The first start stopped before its sound banks were copied: this one copies them, download or not.
            Assert.Contains("音频资源未完整拷贝，重新拷贝", again.Infos);
            Assert.Contains(InitResources, again.States);
        }

        using (var third = served.NewWorld())
        {
            third.Enter(CheckVersion);
            third.RunToState(PreResource);

            Assert.Contains("没有文件需要下载!", third.Infos);
            Assert.DoesNotContain("音频资源未完整拷贝，重新拷贝", third.Infos);
            Assert.DoesNotContain(InitResources, third.States);
        }
    }

    [Fact]
    public void WhenOnlyTheRawPackageLacksFilesBothDownloadersRunAndTheFlowWaitsForTheRawOne()
    {
        using var served = new ServedPackages(Packages);
        using (var first = served.NewWorld())
        {
            RunToQuestion(first);
            first.PressConfirm();
            first.RunToState(InitResources);
        }
        Directory.Delete(Path.Combine(served.Persistent, "Packages", FlowWorld.Raw), recursive: true);

        using var world = served.NewWorld();
        RunToQuestion(world);
        var downloaders = world.Logic.resDownloader!;
        Assert.Equal((0, 3), (downloaders[0].TotalDownloadCount, downloaders[1].TotalDownloadCount));
        Assert.Equal($"本次更新需要下载 {PatchLogic.GetByteLengthString(300 * 1024 + 4)} 的资源，是否立即下载？", world.DialogContent);

        world.PressConfirm();
        world.RunToState(InitResources);
        Assert.Equal(2, world.Infos.Count(l => l == "包下载完成:True"));
        Assert.StartsWith("3/3, ", world.View.loading_Text.Value);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(NetworkReachability.NotReachable, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    public void TheQuestionWarnsOnTheCarrierNetworkAndOffersToQuit(NetworkReachability reachability, bool carrier)
    {
        using var served = new ServedPackages(Packages);
        using var world = served.NewWorld(reachability);
        RunToQuestion(world);
        string size = PatchLogic.GetByteLengthString(TotalBytes(world));

        if (!carrier)
        {
            Assert.Equal(Tip_NewDow, world.View.dialog_Title.Value);
            Assert.False(world.View.dialogCancel_Button.GameObject.ActiveSelf);
            return;
        }
        Assert.Equal(Tip_Mobile, world.View.dialog_Title.Value);
        Assert.Equal($"本次更新需要下载 {size} 的资源。\n当前正在使用移动数据网络，下载将消耗流量，是否继续下载？", world.DialogContent);
        Assert.Equal(("下载", "退出游戏"), (world.View.dialogConfirm_Text.Value, world.View.dialogCancel_Text.Value));
        Assert.True(world.View.dialogCancel_Button.GameObject.ActiveSelf);

        world.PressCancel();
        world.Run(() => world.Host.Runtime.App.QuitCount > 0);
        world.Settle();
        Assert.Equal(1, world.Host.Runtime.App.QuitCount);
        Assert.DoesNotContain("Start update resources...", world.Infos);
        Assert.DoesNotContain(served.Servers.Recorder.Requests, r => r.Path.EndsWith(".bnk", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedDownloadShowsItsDialogAfterBothReportAndItsButtonReopensTheFlowAtCheckResourcesWithNewDownloaders()
    {
        using var served = new ServedPackages(Packages);
        using var world = served.NewWorld();
        RunToQuestion(world);
        var firstPass = world.Logic.resDownloader!;
        string missing = firstPass[1].Files.First(f => f.FileName.Contains("Music", StringComparison.Ordinal)).FileName;
        string missingPath = Path.Combine(served.VersionFolder, missing);
        string aside = missingPath + ".aside";
        File.Move(missingPath, aside);

        world.PressConfirm();
        world.Run(() => world.DialogOpen && world.DialogContent == Tip_DowFail, seconds: 60);

        Assert.Equal(["包下载完成:True", "包下载完成:False"], world.Infos.Where(l => l.StartsWith("包下载完成:", StringComparison.Ordinal)));
        Assert.Equal(UpdateResources, world.Logic.CurrentStateValue);
        File.Move(aside, missingPath);

        world.PressConfirm();
        world.RunToState(UpdateResources);
        Assert.Equal(CheckResources, world.States[^1]);
        var secondPass = world.Logic.resDownloader!;
        Assert.NotSame(firstPass, secondPass);
        Assert.DoesNotContain(secondPass, d => firstPass.Contains(d));
        // Only what is still missing is listed.
        Assert.Equal((0, 1), (secondPass[0].TotalDownloadCount, secondPass[1].TotalDownloadCount));

        world.Step();
        Assert.Equal(Tip_NewDow, world.View.dialog_Title.Value);
        world.PressConfirm();
        world.RunToState(InitResources);
        Assert.StartsWith("1/1, ", world.View.loading_Text.Value);
    }

    [StorageFaultFact(StorageFaultKind.ReadOnly)]
    public void AStorageThatCannotBeWrittenEndsTheDownloadAtOnceInTheStorageDialogWithoutRetriesAndItsButtonReopensCheckResources()
    {
        using var served = new ServedPackages(Packages);
        using var world = served.NewWorld();
        RunToQuestion(world);
        string temp = Path.Combine(served.Persistent, "Packages", FlowWorld.Raw, "Temp");

        using (StorageFault.ReadOnly(temp))
        {
            world.PressConfirm();
            world.Run(() => world.DialogOpen && world.DialogContent == Tip_StorageFull, seconds: 60);
        }

        Assert.Equal(2, world.Infos.Count(l => l.StartsWith("包下载完成:", StringComparison.Ordinal)));
        Assert.Contains("包下载完成:False", world.Infos);
        Assert.Equal(UpdateResources, world.Logic.CurrentStateValue);
        Assert.Equal(("提示", "确定"), (world.View.dialog_Title.Value, world.View.dialogConfirm_Text.Value));
        // Nothing that could not be stored was fetched, and nothing was tried again.
        Assert.DoesNotContain(served.Servers.Recorder.Requests, r => r.Path.EndsWith(".bnk", StringComparison.Ordinal));
        Assert.Contains(world.Log.Messages, m => m.Type == LogType.Error && m.Message.Contains($"\"{temp}\"", StringComparison.Ordinal));
        Assert.DoesNotContain(world.Log.Messages, m => m.Message.Contains("attempt 2 of", StringComparison.Ordinal));

        world.PressConfirm();
        world.RunToState(UpdateResources);
        Assert.Equal(CheckResources, world.States[^1]);
        world.Step();
        world.PressConfirm();
        world.RunToState(InitResources);
    }

    [Fact]
    public void AFailedManifestUpdateOffersARetryThatUpdatesBothManifestsAgainMainFirst()
    {
        using var served = new ServedPackages(Packages);
        string rawManifest = Path.Combine(served.VersionFolder, ResourcePackages.Manifests.PackageManifest.FileNameFor(FlowWorld.Raw, Packages.Version));
        File.Move(rawManifest, rawManifest + ".aside");
        using var world = served.NewWorld();

        world.Enter(CheckVersion);
        world.Run(() => world.DialogOpen);

        Assert.Equal(Tip_ManifestFail, world.DialogContent);
        Assert.Equal(UpdateVersion, world.Logic.CurrentStateValue);
        Assert.Contains("获取资源清单失败", world.Infos);
        Assert.Equal((0.4f, "正在检查资源清单"), (world.Progress[^1].Value, world.Progress[^1].Text));

        File.Move(rawManifest + ".aside", rawManifest);
        int before = served.Servers.Recorder.Requests.Count;
        world.PressConfirm();
        world.RunToState(CheckResources);

        var manifests = served.Servers.Recorder.Requests.Skip(before).Select(r => Path.GetFileName(r.Path)).ToList();
        // The main manifest is cached by now, so only the raw one goes to the server; both are updated, main first.
        Assert.Equal([Path.GetFileName(rawManifest)], manifests);
        Assert.Equal(2, world.Infos.Count(l => l == "获取资源清单成功"));
        Assert.Single(world.Infos, l => l == "获取原生资源清单成功");
    }

    [Fact]
    public void TheSpeedIsZeroInTheFirstSecondAndThenMeasuredOverWholeSecondsOfAtLeastTwo()
    {
        using var served = new ServedPackages(Packages);
        using var world = served.NewWorld();
        RunToQuestion(world);
        long total = TotalBytes(world);

        double start = Time.TimeSinceStart;
        world.PressConfirm();
        // Hardly any clock time passes while the files arrive: every report lands in the first second.
        world.Host.Step = TimeSpan.FromTicks(1);
        world.RunToState(InitResources);
        Assert.EndsWith(", 100%, 0 KB/s", world.View.loading_Text.Value);

        ReportAt(world, start + 1.5);
        Assert.EndsWith(", 0 KB/s", world.View.loading_Text.Value);
        ReportAt(world, start + 2.4);
        string speed = PatchLogic.GetByteLengthString(total / 2);
        Assert.EndsWith($", {speed}/s", world.View.loading_Text.Value);
        // The next window starts at 2.4 s: half a second later the speed is kept, not measured again.
        ReportAt(world, start + 2.9);
        Assert.EndsWith($", {speed}/s", world.View.loading_Text.Value);
        ReportAt(world, start + 4.5);
        Assert.EndsWith(", 0 KB/s", world.View.loading_Text.Value); // nothing more arrived in that window
    }

    /// <summary>Moves the clock to <paramref name="time"/> with one frame, then refreshes the line as a report would.</summary>
    private static void ReportAt(FlowWorld world, double time)
    {
        world.Host.Step = TimeSpan.FromSeconds(time - Time.TimeSinceStart);
        world.Host.RunFrame();
        world.Logic.UpdateProgress();
    }

    [Fact]
    public void WithNothingButEmptyFilesLeftTheLineShowsAFullBar()
    {
        using var world = FlowWorld.AgainstServers(RuntimePlatform.WindowsPlayer);
        world.Logic.resDownloader = new List<ResourceDownloaderOperation>();

        world.Logic.UpdateProgress();

        Assert.Equal("0/0, 0 KB/0 KB, 100%, 0 KB/s", world.View.loading_Text.Value);
        Assert.Equal(1f, world.View.loading_Slider.Value);
    }

    [Theory]
    [InlineData(0L, "0 KB")]
    [InlineData(-5L, "0 KB")]
    [InlineData(1023L, "0 KB")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1610612736L, "1.50 GB")]
    [InlineData(1L << 40, "1.00 TB")]
    [InlineData(1L << 50, "1.00 PB")]
    [InlineData(1L << 60, "1.00 EB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void GetByteLengthStringUsesTheLargestUnitReached(long bytes, string text) =>
        Assert.Equal(text, PatchLogic.GetByteLengthString(bytes));

    [Fact]
    public void GetByteLengthStringFormatsInTheCurrentCulture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,50 KB", PatchLogic.GetByteLengthString(1536));
    }
}
