using Client.GameStart;
using Engine.CodeRuntime;
using Engine.Scenes;
using ResourcePackages;
using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

/// <summary>
/// Cached files that are damaged on the disk, and starts that stop part way through the work after a download:
/// each is found and put right by a later start, against packages built by the package builder and served by the
/// dev server on loopback, with real cache files in a writable data folder that the starts share.
/// </summary>
public sealed class PatchLogicCacheRepairTests
{
    private const string InitBank = "Assets/Audio/GeneratedSoundBanks/Init.bnk";
    private const string MusicBank = "Assets/Audio/GeneratedSoundBanks/Media/Music.bnk";
    private const string MainPrefab = GameAPP.MainObjectAddress;
    private const int EndFinish = 9;

    private static readonly byte[] s_initBank = Bytes(90 * 1024, seed: 11);
    private static readonly byte[] s_musicBank = Bytes(40 * 1024, seed: 12);

    /// <summary>The main object, the game's code and two sound banks; nothing of it ships with the app.</summary>
    private static StepPackages.Built Game => StepPackages.Get("cache-repair", files =>
    {
        files[MainPrefab] = StepPackages.Text("""{ "name": "Main" }""");
        files[InitBank] = s_initBank;
        files[MusicBank] = s_musicBank;
    }, GameModules.PackageFiles());

    private static byte[] Bytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static string CopiedBank(ServedPackages served, string address) =>
        PatchLogic.SoundBankDestination(served.AppData, address, out _)!;

    /// <summary>From the version check through the question (confirmed) to the end of the download.</summary>
    private static void DownloadAfterTheQuestion(FlowWorld world)
    {
        world.Enter(CheckVersion);
        world.RunToState(UpdateResources);
        world.Step();
        Assert.True(world.DialogOpen);
        world.PressConfirm();
        world.RunToState(InitResources);
    }

    [Fact]
    public void ADamagedCachedSoundBankIsNeverCopiedOutButDeletedFetchedAgainAndThenCopied()
    {
        using var served = new ServedPackages(Game);
        var bank = served.FileOf(FlowWorld.Raw, InitBank);
        // A start that ends just after its download (the banks are not copied yet), then the cached bank is damaged.
        using (var first = served.NewWorld())
            DownloadAfterTheQuestion(first);
        ServedPackages.Damage(served.CachedPath(FlowWorld.Raw, bank));
        Assert.Equal(1, served.RequestsFor(bank));

        using var next = served.NewWorld();
        next.Enter(CheckVersion);
        // Nothing is missing by size, but the banks were never copied: the work after a download runs and finds it.
        next.RunToState(UpdateResources);
        Assert.Contains("没有文件需要下载!", next.Infos);
        Assert.Contains(next.Log.Messages, m => m.Type == Engine.Core.LogType.Warning && m.Message.Contains(bank.FileName, StringComparison.Ordinal));
        Assert.Equal([InitResources, CheckResources], next.States.SkipWhile(s => s != InitResources).Take(2));
        Assert.False(File.Exists(served.CachedPath(FlowWorld.Raw, bank)));
        Assert.False(File.Exists(CopiedBank(served, InitBank)));
        Assert.False(next.Logic.SoundBanksComplete());
        var downloaders = next.Logic.resDownloader!;
        Assert.Equal((0, 1), (downloaders[0].TotalDownloadCount, downloaders[1].TotalDownloadCount));

        next.Step();
        next.PressConfirm();
        next.RunToState(PreResource);

        Assert.Equal(2, served.RequestsFor(bank));
        Assert.Equal(s_initBank, File.ReadAllBytes(CopiedBank(served, InitBank)));
        Assert.Equal(s_musicBank, File.ReadAllBytes(CopiedBank(served, MusicBank)));
        Assert.True(next.Logic.SoundBanksComplete());
        // No step failed on the way (the set has no shader-variant collection, whose skipped load is logged).
        Assert.DoesNotContain(next.Log.Errors, e => e.Contains("启动流程", StringComparison.Ordinal) || e.Contains(bank.FileName, StringComparison.Ordinal));
    }

    public static TheoryData<string> DamagedBundles => new() { "code module", "main object" };

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void ADamagedCachedBundleIsRefusedAtUseDeletedAndDownloadedAgainByTheNextStart(string which)
    {
        using var served = new ServedPackages(Game);
        string address = which == "code module" ? GameModules.MainAddress : MainPrefab;
        var bundle = served.FileOf(FlowWorld.Main, address);
        using (var first = served.NewWorld())
        {
            DownloadAfterTheQuestion(first);
            first.RunToState(EndFinish);
            Assert.Equal(OperationStatus.Succeed, LoadMainObject(first).Status);
        }
        ServedPackages.Damage(served.CachedPath(FlowWorld.Main, bundle));

        using (var damaged = served.NewWorld())
        {
            damaged.Enter(CheckVersion);
            if (which == "code module")
            {
                // The module's bundle fails its check before any of its code runs: the quit dialog, no game.
                damaged.Run(() => damaged.DialogOpen && damaged.Logic.CurrentStateValue == PreResource);
                Assert.Equal(damaged.View.GetTipsText("CsTip_GameError"), damaged.DialogContent);
                Assert.DoesNotContain(PatchLogic.MainModuleName, HotCodeRuntime.Current.Modules.Select(m => m.GetName().Name));
            }
            else
            {
                damaged.RunToState(EndFinish);
                var load = LoadMainObject(damaged);
                Assert.Equal(OperationStatus.Failed, load.Status);
                Assert.Contains("content CRC", load.LastError);
            }
            Assert.Contains(damaged.Log.Messages, m => m.Message.Contains(bundle.FileName, StringComparison.Ordinal) && m.Message.Contains("deleted", StringComparison.Ordinal));
            Assert.False(File.Exists(served.CachedPath(FlowWorld.Main, bundle)));
        }

        using var next = served.NewWorld();
        next.Enter(CheckVersion);
        next.RunToState(UpdateResources);
        var downloaders = next.Logic.resDownloader!;
        Assert.Equal([bundle.FileName], downloaders[0].Files.Select(f => f.FileName));
        Assert.Equal(0, downloaders[1].TotalDownloadCount);
        next.Step();
        next.PressConfirm();
        next.RunToState(EndFinish);

        Assert.Equal(2, served.RequestsFor(bundle));
        Assert.Contains(PatchLogic.MainModuleName, HotCodeRuntime.Current.Modules.Select(m => m.GetName().Name));
        Assert.Equal(OperationStatus.Succeed, LoadMainObject(next).Status);
    }

    /// <summary>The hand-over's load of the main object from the main package, as the boot component makes it.</summary>
    private static ResourcePackages.Handles.AssetHandle LoadMainObject(FlowWorld world)
    {
        var handle = ResourcePackageManager.GetPackage(FlowWorld.Main).LoadAssetAsync<ObjectTemplate>(MainPrefab, 0);
        world.Run(() => handle.IsDone);
        return handle;
    }

    public static TheoryData<string> StopsBeforeTheCleanUp => new() { "this build stopped after the copy", "an older build's marker" };

    [Theory]
    [MemberData(nameof(StopsBeforeTheCleanUp))]
    public void AStartThatStoppedBeforeTheCacheCleanUpIsFollowedByAStartThatCleans(string how)
    {
        using var served = new ServedPackages(Game);
        string staleRaw = Path.Combine(served.CacheFiles(FlowWorld.Raw), new string('a', 64) + ".bnk");
        string staleMain = Path.Combine(served.CacheFiles(FlowWorld.Main), new string('b', 64));
        using (var first = served.NewWorld())
        {
            DownloadAfterTheQuestion(first);
            // Files of an earlier version that the current manifests no longer list.
            File.WriteAllText(staleRaw, "an old bank");
            File.WriteAllText(staleMain, "an old bundle");
            if (how == "this build stopped after the copy")
            {
                // The step runs until the banks are copied; the player is killed before the clean-up starts.
                first.Step();
                first.Run(() => first.Infos.Contains("Init resources complete."));
                Assert.DoesNotContain("开启清理无用资源.", first.Infos);
            }
            else
            {
                first.RunToState(PreResource);
                Assert.True(first.Logic.SoundBanksComplete());
            }
        }
        if (how == "an older build's marker")
        {
            // An older build wrote the bare version once the banks were copied, before it cleared the caches.
            File.WriteAllText(Path.Combine(served.AppData, PatchLogic.SoundBankMarkerName), served.Packages.Version);
            File.WriteAllText(staleRaw, "an old bank");
            File.WriteAllText(staleMain, "an old bundle");
        }
        Assert.Equal(s_initBank, File.ReadAllBytes(CopiedBank(served, InitBank)));

        using (var next = served.NewWorld())
        {
            next.Enter(CheckVersion);
            next.RunToState(PreResource);

            Assert.Contains("没有文件需要下载!", next.Infos);
            Assert.Contains(InitResources, next.States);
            Assert.Contains("所有资源清理完成.", next.Infos);
            Assert.False(File.Exists(staleRaw));
            Assert.False(File.Exists(staleMain));
            Assert.Equal(s_initBank, File.ReadAllBytes(CopiedBank(served, InitBank)));
            Assert.True(next.Logic.SoundBanksComplete());
        }

        // Once the work is recorded whole, a start has nothing left to do.
        using var third = served.NewWorld();
        third.Enter(CheckVersion);
        third.RunToState(PreResource);
        Assert.DoesNotContain(InitResources, third.States);
    }
}
