/*
 * Exercises the InitResources step of PatchLogic, which copies sound banks from the raw package to
 * a save folder, records their version in a marker, clears caches, warms up shaders and moves on
 * to PreResource. The step tests share one order: build a FlowWorld from a prepared package set,
 * call InitPackages, Enter the state, then Run until the next state or the retry dialog appears.
 * Files on disk, logged lines and the recorded progress show what happened. The path mapping and
 * the percentage rounding are static helpers of PatchLogic and are tested without a world.
 */
using System.Globalization;
using Client.GameStart;
using Engine.App;
using ResourcePackages;
using static Client.Tests.GameStart.FlowWorld;
using static Client.Tests.GameStart.StepPackages;

namespace Client.Tests.GameStart;

public sealed class PatchLogicPostDownloadTests
{
    /// <summary>
    /// A member of the class takes precedence over names imported with using static, so plain
    /// InitResources here always means the state number from FlowWorld.
    /// </summary>
    private const int InitResources = FlowWorld.InitResources;

    /// <summary>Banks deep and shallow, one under a lower-case folder name, one without the folder, one untagged file.</summary>
    private static Built Banks => Get("banks", files =>
    {
        // Four of these files count as banks: this one, the voice, the music and the loose one.
        // That gives the logged count of 4 and progress in quarters, although the loose bank is
        // counted but not copied.
        files["Assets/Audio/GeneratedSoundBanks/Windows/Init.bnk"] = Text("init bank");
        files["Assets/Audio/GeneratedSoundBanks/Windows/Media/Voice/zh/1001.wem"] = Text("voice 1001");
        files["Assets/Raw/Banks/generatedsoundbanks/Music.bnk"] = Text("music bank");
        files["Assets/Raw/Banks/Loose.bnk"] = Text("a bank outside the folder");
        files["Assets/Raw/Other.txt"] = Text("not a bank");
        files[PatchLogic.ShaderVariantLocation(0)] = Collection();
    });

    private static Built ManyBanks => Get("banks-25", files =>
    {
        // Twenty-five makes each bank worth 4 percent and crosses the frame break after every
        // tenth bank twice.
        for (int i = 0; i < 25; i++)
            files[$"Assets/Audio/GeneratedSoundBanks/Bank{i:00}.bnk"] = Text("bank " + i);
    });

    private static Built NoBanks => Get("banks-none", files => files["Assets/Raw/Other.txt"] = Text("not a bank"));

    private static string Tip(FlowWorld world, string key) => world.View.GetTipsText(key);

    /// <summary>
    /// Formats as the screen does, with the current culture. An empty percent yields the bare tip,
    /// which one test uses as a prefix to find progress texts.
    /// </summary>
    private static string Tip(FlowWorld world, string key, string percent) =>
        string.Format(CultureInfo.CurrentCulture, world.View.GetTipsText(key), percent);

    /// <summary>
    /// The folder name is found without regard to case and even inside a longer name:
    /// "MyGeneratedSoundBanksOld" is cut to "GeneratedSoundBanksOld". Whatever precedes the match
    /// is dropped, and a path without it has no destination.
    /// </summary>
    [Theory]
    [InlineData("Assets/Audio/GeneratedSoundBanks/Windows/Init.bnk", "GeneratedSoundBanks/Windows/Init.bnk")]
    [InlineData("Assets/Audio/generatedsoundbanks/Music.bnk", "generatedsoundbanks/Music.bnk")]
    [InlineData("A/B/GENERATEDSOUNDBANKS/C/D/E/F.bnk", "GENERATEDSOUNDBANKS/C/D/E/F.bnk")]
    [InlineData("A/MyGeneratedSoundBanksOld/x.bnk", "GeneratedSoundBanksOld/x.bnk")]
    [InlineData("Assets/Audio/Banks/Music.bnk", null)]
    public void ABankGoesToTheSaveFolderFromTheFolderNameOnInItsOwnLetterCase(string assetPath, string? expected)
    {
        string save = Path.Combine(Path.GetTempPath(), "bank-map");
        string? destination = PatchLogic.SoundBankDestination(save, assetPath, out string? refusal);
        // A null destination has two meanings, told apart by refusal: null here means the file is
        // simply not one to copy, while a text means the path was rejected.
        Assert.Null(refusal);
        Assert.Equal(expected is null ? null : Path.Combine(save, expected), destination);
    }

    /// <summary>
    /// Each row has a different bad part after the folder name: parent segments, a single dot,
    /// backslashes used as separators, an empty segment and a colon.
    /// </summary>
    [Theory]
    [InlineData("Assets/GeneratedSoundBanks/../../../etc/passwd")]
    [InlineData("Assets/GeneratedSoundBanks/./x.bnk")]
    [InlineData("Assets/GeneratedSoundBanks\\..\\..\\x.bnk")]
    [InlineData("Assets/GeneratedSoundBanks//x.bnk")]
    [InlineData("Assets/GeneratedSoundBanks/c:x.bnk")]
    public void ABankPathThatWouldLeaveTheSaveFolderIsRefused(string assetPath)
    {
        string save = Path.Combine(Path.GetTempPath(), "bank-map");
        Assert.Null(PatchLogic.SoundBankDestination(save, assetPath, out string? refusal));
        Assert.NotNull(refusal);
    }

    /// <summary>
    /// The platform decides the save folder: AppData on a Windows player, the persistent folder on
    /// Android. The other folder must stay without banks.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.Android, false)]
    public void TheStepCopiesTheBanksClearsTheCachesWarmsUpAndMovesToPreResource(RuntimePlatform platform, bool toAppData)
    {
        using var world = FlowWorld.OneStep(Banks, platform);
        world.InitPackages();
        string save = toAppData ? world.AppData : world.Persistent;
        string other = toAppData ? world.Persistent : world.AppData;
        // A bank from an earlier start is overwritten.
        string init = Path.Combine(save, "GeneratedSoundBanks", "Windows", "Init.bnk");
        Directory.CreateDirectory(Path.GetDirectoryName(init)!);
        // The old text is longer than the new one, so a copy that overwrote without shortening the
        // file would leave a tail and fail the comparison.
        File.WriteAllText(init, "an older, longer init bank");

        world.Enter(InitResources);
        // Checked before any frame is run, so the bar and text have to be set while the state is
        // being entered.
        Assert.Equal(0.8f, world.View.loading_Slider.Value);
        Assert.Equal(Tip(world, "CsTip_StartUnzipRes"), world.View.loading_Text.Value);
        world.Run(() => world.Logic.CurrentStateValue == PreResource);

        Assert.Equal("init bank", File.ReadAllText(init));
        Assert.Equal("voice 1001", File.ReadAllText(Path.Combine(save, "GeneratedSoundBanks", "Windows", "Media", "Voice", "zh", "1001.wem")));
        Assert.Equal("music bank", File.ReadAllText(Path.Combine(save, "generatedsoundbanks", "Music.bnk")));
        Assert.False(File.Exists(Path.Combine(save, "Loose.bnk")));
        // A finished copy may leave nothing under the temporary suffix, at any depth of the save
        // folder.
        Assert.Empty(Directory.EnumerateFiles(save, "*" + SoundBankFiles.TempSuffix, SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(other, "GeneratedSoundBanks")));

        string[] road =
        [
            "开始copy原生资源到沙盒目录", "原生文件数量4", "Init resources complete.", "开启清理无用资源.", "原生资源清理完成.", "所有资源清理完成.",
        ];
        // Filtering the log by the expected lines allows other messages in between but still fixes
        // the order and rejects repeats.
        Assert.Equal(road, world.Infos.Where(road.Contains));
        Assert.Empty(world.Log.Errors);
        // The warm-up ran last and left the bar hidden.
        Assert.Equal(Tip(world, "CsTip_FinishCVS"), world.View.loading_Text.Value);
        Assert.False(world.View.Progress_Go.ActiveSelf);
        // The test sets no packageVersion, and the marker then carries the version of the built
        // packages.
        Assert.Equal(Banks.Version, SoundBankFiles.Read(save));
    }

    [Fact]
    public void OnAWindowsPlayerTwentyFiveBanksShowZeroToNinetySixPercentAndWaitAFrameAfterTheTenthAndTheTwentieth()
    {
        using var world = FlowWorld.OneStep(ManyBanks, RuntimePlatform.WindowsPlayer);
        world.InitPackages();
        world.Enter(InitResources);
        world.Run(() => world.Logic.CurrentStateValue == PreResource);

        // Works because the percentage stands at the end of the tip, so formatting with nothing
        // leaves exactly the text in front of it.
        string prefix = Tip(world, "CsTip_ProcessUnzipRes", "");
        var copies = world.Progress.Where(p => p.Text.StartsWith(prefix, StringComparison.Ordinal) && p.Text.EndsWith('%')).ToList();
        // Progress is the share done before each bank, i / 25, so it starts at 0 and ends at 24 /
        // 25 = 0.96 without reaching 1.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => (float)Math.Round(i / 25.0, 2)), copies.Select(c => c.Value));
        Assert.Equal(Enumerable.Range(0, 25).Select(i => Tip(world, "CsTip_ProcessUnzipRes", (i * 4).ToString(CultureInfo.CurrentCulture) + "%")),
            copies.Select(c => c.Text));
        int first = copies[0].Frame;
        // Integer division groups the banks by frame: 0 to 9 in the first, 10 to 19 in the next
        // and 20 to 24 in the third.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => first + i / 10), copies.Select(c => c.Frame));
        Assert.All(Directory.EnumerateFiles(Path.Combine(world.AppData, "GeneratedSoundBanks")), f => Assert.StartsWith("bank ", File.ReadAllText(f)));
        Assert.Equal(25, Directory.EnumerateFiles(Path.Combine(world.AppData, "GeneratedSoundBanks")).Count());
    }

    [Fact]
    public void OnOtherPlatformsEveryBankIsCopiedInOneFrameUnderTheUnzipText()
    {
        using var world = FlowWorld.OneStep(ManyBanks, RuntimePlatform.Android);
        world.InitPackages();
        world.Enter(InitResources);
        int entered = world.Host.FrameCount;
        // Stops at the line logged before cache clearing and warm-up, so the slider and text
        // checked below still belong to the copying.
        world.Run(() => world.Infos.Contains("Init resources complete."));

        // All 25 banks fit in the one frame after entry; a wait between banks would raise this
        // number.
        Assert.Equal(entered + 1, world.Host.FrameCount);
        Assert.Equal(25, Directory.EnumerateFiles(Path.Combine(world.Persistent, "GeneratedSoundBanks")).Count());
        Assert.Equal(0.8f, world.View.loading_Slider.Value);
        Assert.Equal(Tip(world, "CsTip_StartUnzipRes"), world.View.loading_Text.Value);
        Assert.All(world.Progress, p => Assert.Equal(0.8f, p.Value));
    }

    [Fact]
    public void WithoutBanksTheCountZeroIsLoggedAndTheRestOfTheStepStillRuns()
    {
        using var world = FlowWorld.OneStep(NoBanks);
        world.InitPackages();
        world.Enter(InitResources);
        world.Run(() => world.Logic.CurrentStateValue == PreResource);

        Assert.Contains("原生文件数量0", world.Infos);
        Assert.Contains("所有资源清理完成.", world.Infos);
        Assert.False(Directory.Exists(Path.Combine(world.AppData, "GeneratedSoundBanks")));
        // An empty set of banks counts as complete, so the marker is written even though nothing
        // was copied.
        Assert.Equal(NoBanks.Version, SoundBankFiles.Read(world.AppData));
    }

    [Fact]
    public void AFailedCopyReleasesItsHandleLeavesNoMarkerAndEndsInTheRetryDialogWhoseRetryCopiesAgain()
    {
        using var world = FlowWorld.OneStep(Banks, RuntimePlatform.WindowsPlayer);
        world.InitPackages();
        // SoundBanksComplete compares the marker with this value, so it must be set before the
        // check below can be true.
        world.Logic.packageVersion = Banks.Version;
        // A marker from a complete earlier copy, and a file where the bank folder must go.
        SoundBankFiles.Write(world.AppData, Banks.Version);
        // Establishes that the marker was valid beforehand; its absence after the failure then
        // shows that the step removed it.
        Assert.True(world.Logic.SoundBanksComplete());
        string blocker = Path.Combine(world.AppData, "GeneratedSoundBanks");
        File.WriteAllText(blocker, "not a folder");

        world.Enter(InitResources);
        world.Run(() => world.View.dialog_Go.ActiveSelf);

        Assert.Equal(InitResources, world.Logic.CurrentStateValue);
        Assert.Contains(world.Log.Errors, e => e.Contains("InitResources"));
        Assert.Null(SoundBankFiles.Read(world.AppData));
        Assert.False(world.Logic.SoundBanksComplete());
        var raw = Package(Raw)!;
        foreach (var info in raw.GetAssetInfos(PatchLogic.SoundBankTag))
        {
            using var handle = raw.LoadRawFileSync(info);
            // Loading again adds one reference of its own. A count of 1 therefore means the failed
            // copy kept none; a leaked handle would make it 2.
            Assert.Equal(1, handle.ReferenceCount);
        }

        // The blocking file must go before the retry, or the folder still could not be created and
        // the dialog would return.
        File.Delete(blocker);
        world.View.dialogConfirm_Button.OnClick.Invoke();
        // The retry is picked up by the next update after the click.
        world.Logic.OnUpdate();
        world.Run(() => world.Logic.CurrentStateValue == PreResource);
        Assert.Equal("init bank", File.ReadAllText(Path.Combine(blocker, "Windows", "Init.bnk")));
        Assert.True(world.Logic.SoundBanksComplete());
    }

    [Fact]
    public void TheMarkerNamesTheVersionWhoseBanksAreCompleteAndADifferentVersionIsNotComplete()
    {
        using var world = FlowWorld.OneStep(Banks);
        world.InitPackages();
        // Differs from the version of the built packages, so the marker check below shows that
        // packageVersion is what gets recorded.
        world.Logic.packageVersion = "2.0.0.7";
        Assert.False(world.Logic.SoundBanksComplete());

        world.Enter(InitResources);
        world.Run(() => world.Logic.CurrentStateValue == PreResource);
        Assert.Equal("2.0.0.7", SoundBankFiles.Read(world.AppData));
        Assert.True(world.Logic.SoundBanksComplete());

        // Only the wanted version changes, not the files; the mismatch with the marker alone makes
        // the banks count as incomplete.
        world.Logic.packageVersion = "2.0.0.8";
        Assert.False(world.Logic.SoundBanksComplete());
    }

    [Fact]
    public void ProgressTipsThatDoNotFitTheirPercentageAreShownAsTheyStandWithThePercentageAfterThemAndTheStepGoesOn()
    {
        string shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Builtin", "Res", "Data", "CsTipConfig.json"));
        // Starts from the shipped table so that the other tips stay valid and just the two altered
        // ones fail to format.
        var table = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(shipped)!;
        // {1} asks for a second argument although one percentage is passed, and the unclosed brace
        // in the next tip is not valid format syntax. string.Format throws for both.
        table["CsTip_ProcessUnzipRes"] = "正在解压资源 {1}";
        table["CsTip_ProcessCVS"] = "正在编译着色器 {0:";
        using var world = FlowWorld.OneStep(Banks, RuntimePlatform.WindowsPlayer, tips: System.Text.Json.JsonSerializer.Serialize(table));
        world.InitPackages();

        world.Enter(InitResources);
        world.Run(() => world.Logic.CurrentStateValue == PreResource);

        var texts = world.Progress.Select(p => p.Text).ToList();
        // Four banks give quarters, shown as the raw tip, a space and the percentage. 100% is
        // missing because each text is shown before its bank is copied.
        Assert.Equal(["正在解压资源 {1} 0%", "正在解压资源 {1} 25%", "正在解压资源 {1} 50%", "正在解压资源 {1} 75%"],
            texts.Where(t => t.StartsWith("正在解压资源 {1}", StringComparison.Ordinal)));
        // The package set holds a single shader collection, so the warm-up shows one text, already
        // at 100%.
        Assert.Equal(["正在编译着色器 {0: 100%"], texts.Where(t => t.StartsWith("正在编译着色器 {", StringComparison.Ordinal)));
        Assert.Equal(Banks.Version, SoundBankFiles.Read(world.AppData));
        // Logged once per tip, not once per use.
        Assert.Single(world.Log.Warnings, w => w.Contains("CsTip_ProcessUnzipRes", StringComparison.Ordinal));
        Assert.Single(world.Log.Warnings, w => w.Contains("CsTip_ProcessCVS", StringComparison.Ordinal));
        Assert.False(world.View.dialog_Go.ActiveSelf);
    }

    [Fact]
    public void AMissingRawPackageEndsInTheRetryDialog()
    {
        using var world = FlowWorld.OneStep(Banks);
        world.InitPackages();
        // Removed only after initialisation, so the step itself meets the missing package.
        ResourcePackageManager.DestroyPackage(Raw);
        world.Enter(InitResources);
        world.Run(() => world.View.dialog_Go.ActiveSelf);
        Assert.Equal(InitResources, world.Logic.CurrentStateValue);
        // The text fits the buttons: it asks to try again, not to restart the game.
        Assert.Equal(Tip(world, "CsTip_StepFail"), world.View.dialogContent_Text.Value);
        Assert.NotEqual(Tip(world, "CsTip_GameError"), world.View.dialogContent_Text.Value);
        Assert.Equal((Tip(world, "CsTip_sure"), Tip(world, "CsTip_Quit")), (world.View.dialogConfirm_Text.Value, world.View.dialogCancel_Text.Value));
    }

    [Theory]
    [InlineData(0, 25, 0.0, "0%")]
    [InlineData(24, 25, 0.96, "96%")]
    [InlineData(1, 3, 0.33, "33%")]
    [InlineData(2, 3, 0.67, "67%")]
    [InlineData(1, 8, 0.12, "12%")]  // 0.125: a tie, to the even neighbour
    [InlineData(3, 8, 0.38, "38%")]  // 0.375: a tie, to the even neighbour
    [InlineData(15, 25, 0.6, "60%")] // 0.6f * 100f is 60.000004 in single precision
    [InlineData(3, 3, 1.0, "100%")]
    public void AFractionIsRoundedToTwoDecimalsTiesToEvenAndShownAsAWholePercentage(int part, int whole, double rounded, string text)
    {
        // Divides in single precision, then compares without tolerance: 2 / 3 is about 0.6666667
        // as a float and must come back as exactly the double 0.67.
        double p = PatchLogic.Round2((float)part / (float)whole);
        Assert.Equal(rounded, p);
        // The text is made from the rounded value, so 0.67 gives "67%" and the tie at 0.125 has
        // already become 0.12, giving "12%".
        Assert.Equal(text, PatchLogic.PercentText(p));
    }
}
