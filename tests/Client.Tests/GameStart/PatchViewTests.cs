/*
 * Tests the patch screen through the values its controls hold, not through pixels: tips table,
 * opening, login video, progress line with its dots, and version label. Each test makes its own
 * PatchScreen, which offers the view, the host that runs frames and the log, and disposes it at
 * the end. Passing init: false leaves the call of Init to the test, for checks before the tips
 * table is read or with another table in its place. Several timing tests stop one frame before a
 * change, check that nothing has moved, then run one more frame and check the change.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Client.GameStart;
using Engine.App;

namespace Client.Tests.GameStart;

public sealed class PatchViewTests
{
    /// <summary>
    /// From the first dot step on, the line carries three dots, and those not yet due are drawn
    /// with alpha 00. They take up room without being seen, so the width of the line stays the same
    /// from step to step.
    /// </summary>
    private const string Hidden0 = "<color=#00000000>...</color>";
    private const string Dot1 = ".<color=#00000000>..</color>";
    private const string Dot2 = "..<color=#00000000>.</color>";
    private const string Dot3 = "...";

    /// <summary>Every key the start-up flow reads, and the ones that are format texts.</summary>
    public static readonly string[] FlowKeys =
    [
        "CsTip_GameOpen", "CsTip_GameInit", "CsTip_GetViervion", "CsTip_CheckManifest", "CsTip_GetManifestSuccess",
        "CsTip_NeedUpdateRes", "CsTip_UseMobileNetwork", "CsTip_newSizeTips", "CsTip_NewDowTips", "CsTip_NewSizeTips2",
        "CsTip_Dow", "CsTip_StartUnzipRes", "CsTip_ProcessUnzipRes", "CsTip_StartClearRes", "CsTip_StartCVS",
        "CsTip_ProcessCVS", "CsTip_FinishCVS", "CsTip_PreResource", "CsTip_PreLoadDll", "CsTip_InitGame", "CsTip_Error",
        "CsTip_sure", "CsTip_Quit", "CsTip_GameError", "CsTip_ViervionInitFail", "CsTip_GetServerViervionFail",
        "CsTip_ReadViervionGoto", "CsTip_ReadViervionFail", "CsTip_GetViervionFail", "CsTip_GetManifestFail2",
        "CsTip_DowResFail", "CsTip_StepFail", "CsTip_StorageFull",
    ];

    /// <summary>
    /// Texts of these keys must contain {0}, and those of the other keys in FlowKeys must not. A
    /// new key whose caller fills in a value belongs in both lists.
    /// </summary>
    private static readonly string[] s_formatKeys = ["CsTip_newSizeTips", "CsTip_NewSizeTips2", "CsTip_ProcessUnzipRes", "CsTip_ProcessCVS"];

    [Fact]
    public void TheShippedTipsTableHasAChineseTextForEveryKeyAndFormatTextsWhereACallerFillsIn()
    {
        using var screen = new PatchScreen();
        Assert.Contains("加载本地语言配置成功！！！", screen.Log.Messages.Select(m => m.Message));
        foreach (var key in FlowKeys)
        {
            string text = screen.View.GetTipsText(key);
            Assert.False(string.IsNullOrWhiteSpace(text), key);
            Assert.Matches(new Regex(@"\p{IsCJKUnifiedIdeographs}"), text);
            bool isFormat = s_formatKeys.Contains(key);
            // Comparing the two flags covers both directions: a format text without its
            // placeholder would drop the value silently, and a placeholder in a plain text would
            // be shown to the player as it stands.
            Assert.Equal(isFormat, text.Contains("{0}"));
            // Really formats the text, because one that contains {0} can still be broken: a stray
            // brace elsewhere makes string.Format throw.
            if (isFormat)
                Assert.Contains("45%", string.Format(CultureInfo.InvariantCulture, text, "45%"));
        }
    }

    [Fact]
    public void AMissingKeyGivesTheEmptyTextAndNothingIsLogged()
    {
        using var screen = new PatchScreen(init: false);
        Assert.Equal("", screen.View.GetTipsText("CsTip_GameInit")); // before the table is read
        screen.View.Init();
        // Counted after Init, which logs a line of its own, so only the two failed lookups lie
        // between the two readings.
        int logged = screen.Log.Messages.Count;
        Assert.Equal("", screen.View.GetTipsText("CsTip_NoSuchKey"));
        Assert.Equal("", screen.View.GetTipsText(""));
        Assert.Equal(logged, screen.Log.Messages.Count);
    }

    /// <summary>
    /// Pairs a table with the start of the error it must cause, one message each for loading,
    /// reading and parsing. The parsing rows are cut-off JSON, an array, a number in place of a
    /// text, and the literal null, which is valid JSON but holds no table.
    /// </summary>
    public static TheoryData<string?, string> BadTables => new()
    {
        { null, "加载配置失败！！！" },
        { "", "读取配置文本失败！！！" },
        { "{ \"CsTip_GameInit\": ", "解析配置失败！！！" },
        { "[\"CsTip_GameInit\"]", "解析配置失败！！！" },
        { "{ \"CsTip_GameInit\": 12 }", "解析配置失败！！！" },
        { "null", "解析配置失败！！！" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void ABadTipsTableIsLoggedLeavesTheTableEmptyAndStartUpGoesOn(string? json, string error)
    {
        using var screen = new PatchScreen(init: false);
        // Has to come before Init, which is the call that reads the table.
        screen.UseTipsTable(json);

        screen.View.Init(); // must not throw: the flow's constructor calls it

        Assert.Contains(screen.Log.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.DoesNotContain("加载本地语言配置成功！！！", screen.Log.Messages.Select(m => m.Message));
        Assert.Equal("", screen.View.GetTipsText("CsTip_GameInit"));
    }

    [Fact]
    public void ATableOfStringsReplacesTheOneBefore()
    {
        using var screen = new PatchScreen(init: false);
        screen.UseTipsTable("{ \"CsTip_GameInit\": \"初始化\", \"CsTip_Other\": \"其他\" }");
        screen.View.Init();
        Assert.Equal("初始化", screen.View.GetTipsText("CsTip_GameInit"));
        // The shipped table has a text for this key and the replacement has none, so the empty
        // result proves that Init neither merges the two nor falls back to the shipped one.
        Assert.Equal("", screen.View.GetTipsText("CsTip_InitGame"));
    }

    /// <summary>
    /// Runs without Init, which shows that the first picture does not depend on the tips table
    /// having been read.
    /// </summary>
    [Fact]
    public void OnWakingTheLogoShowsAndTheNoticeDoesNot()
    {
        using var screen = new PatchScreen(init: false);
        var view = screen.View;
        Assert.True(view.open_Go.ActiveSelf);
        Assert.False(view.loading_Go.ActiveSelf);
        Assert.False(view.dialog_Go.ActiveSelf);
        Assert.Equal(1f, view.logo_Group.Alpha);
        Assert.Equal(0f, view.healt_Group.Alpha);
    }

    /// <summary>
    /// Runs with and without an action, since a null action has to pass through both waits with no
    /// error logged.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOpeningShowsTheLogoForOneSecondThenTheNoticeForOneSecondThenCallsTheAction(bool withAction)
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        screen.Host.RunFrame();
        int calls = 0;
        view.OpenWindow(withAction ? () => calls++ : null);
        Assert.Equal(view.GetTipsText("CsTip_GameOpen"), view.health_Text.Value);

        screen.Host.RunFrames(PatchScreen.Frames(1) - 1);
        Assert.Equal((1f, 0f), (view.logo_Group.Alpha, view.healt_Group.Alpha));
        screen.Host.RunFrame(); // 1 s
        // Comparing the alphas as a pair demands that logo and notice swap within this single
        // frame, with no fade in between.
        Assert.Equal((0f, 1f), (view.logo_Group.Alpha, view.healt_Group.Alpha));

        screen.Host.RunFrames(PatchScreen.Frames(1) - 1);
        Assert.Equal(0, calls);
        // Switched off just before the end to show that the last step itself turns the opening on
        // again; otherwise the ActiveSelf check below would hold from the start.
        view.open_Go.SetActive(false);
        screen.Host.RunFrame(); // 2 s
        Assert.True(view.open_Go.ActiveSelf);
        Assert.Equal(withAction ? 1 : 0, calls);
        // Two more seconds, the length of a whole opening, would reveal a sequence that starts
        // over or calls its action again.
        screen.RunSeconds(2);
        Assert.Equal(withAction ? 1 : 0, calls);
        Assert.Empty(screen.Log.Errors);
    }

    [Fact]
    public void TheOpeningWaitsInScaledTime()
    {
        using var screen = new PatchScreen();
        bool done = false;
        screen.View.OpenWindow(() => done = true);
        // At half speed the 2 s opening needs 4 s of frames: 3.9 s count as 1.95 s and fall short,
        // and 0.2 s more bring it to 2.05 s. An opening on unscaled time would end after 2 s and
        // fail the first check.
        Engine.Core.Time.TimeScale = 0.5f;
        screen.RunSeconds(3.9);
        Assert.False(done);
        screen.RunSeconds(0.2);
        Assert.True(done);
    }

    [Fact]
    public void OpeningTheLoadingScreenHidesTheOpeningAndSetsALoginVideo()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        view.OpeLoading();
        Assert.False(view.open_Go.ActiveSelf);
        Assert.True(view.loading_Go.ActiveSelf);
        string url = view.videoPlayer.Url;
        // The rest of the name is left open because the clip is picked at random; the check below
        // then proves that the picked file is there.
        Assert.StartsWith(Application.StreamingAssetsPath + "/Video/Loading/LoginShowVideo", url, StringComparison.Ordinal);
        Assert.True(File.Exists(url), url);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void TheLoginVideoIsOneOfTheFiveAndNeverTheSameTwiceInARow(int seed)
    {
        using var screen = new PatchScreen();
        EngineRandom.InitState(seed);
        var names = Enumerable.Range(0, 400).Select(_ => screen.View.GetRandomLoginVideo()).ToList();
        // Range takes a start and a count, so the names run from LoginShowVideo3 to
        // LoginShowVideo7.
        string[] all = [.. Enumerable.Range(3, 5).Select(i => $"Loading/LoginShowVideo{i}.mp4")];
        Assert.All(names, n => Assert.Contains(n, all));
        // Both sides are sorted, as Distinct yields the names in no agreed order. With 400 draws,
        // missing one of five by chance is practically impossible, and the seed makes the outcome
        // repeatable.
        Assert.Equal(all.Order(), names.Distinct().Order());
        for (int i = 1; i < names.Count; i++)
            Assert.NotEqual(names[i - 1], names[i]);
    }

    [Fact]
    public void EachClipEndPicksAnotherClip()
    {
        using var screen = new PatchScreen();
        // Long frames so the 4-second clips end quickly; the decoder runs in real time on its own thread.
        screen.Host.Step = TimeSpan.FromSeconds(0.5);
        EngineRandom.InitState(3);
        screen.View.OpeLoading();
        var urls = new List<string> { screen.View.videoPlayer.Url };
        // Bounded by real time, since the end of a clip depends on the decoder and not on a count
        // of frames. A Url is added only when it differs from the last one, so four entries mean
        // the first clip and three changes.
        bool sawThree = screen.Host.RunUntilReal(() =>
        {
            if (screen.View.videoPlayer.Url != urls[^1])
                urls.Add(screen.View.videoPlayer.Url);
            return urls.Count >= 4;
        }, TimeSpan.FromSeconds(60));
        Assert.True(sawThree, $"clips seen: {string.Join(", ", urls)}; errors: {string.Join(" | ", screen.Log.Errors)}");
        for (int i = 1; i < urls.Count; i++)
            Assert.NotEqual(urls[i - 1], urls[i]);
        Assert.Null(screen.View.videoPlayer.Error);
    }

    [Fact]
    public void DotsStepEveryHalfSecondAndKeepTheWidthOfThreeDots()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        view.OpeLoading();
        view.SetProgress(0.4f, "正在检查资源清单", true);
        Assert.True(view.Progress_Go.ActiveSelf);
        Assert.Equal(0.4f, view.loading_Slider.Value);

        // Element 0 is the whole line as SetProgress writes it, without dots; the others are
        // endings put after the text. The cycle has four steps and takes 2 s, and after three dots
        // it goes back to three hidden ones, not to the bare text.
        string[] expected = ["正在检查资源清单", Dot1, Dot2, Dot3, Hidden0, Dot1, Dot2];
        Assert.Equal(expected[0], view.loading_Text.Value);
        for (int step = 1; step < expected.Length; step++)
        {
            screen.Host.RunFrames(PatchScreen.Frames(0.5) - 1);
            string before = step == 1 ? expected[0] : "正在检查资源清单" + expected[step - 1];
            Assert.Equal(before, view.loading_Text.Value);
            screen.Host.RunFrame();
            Assert.Equal("正在检查资源清单" + expected[step], view.loading_Text.Value);
        }
    }

    [Fact]
    public void WithoutDotsTheLineIsExactlyTheText()
    {
        using var screen = new PatchScreen();
        screen.View.SetProgress(0.7f, "发现新的资源需要更新", false);
        // Three seconds would be six dot steps, so a dot timer left running would show in the
        // line.
        screen.RunSeconds(3);
        Assert.Equal("发现新的资源需要更新", screen.View.loading_Text.Value);
    }

    [Fact]
    public void AFrameLongerThanADotStepAdvancesOneStepOnly()
    {
        using var screen = new PatchScreen();
        screen.View.SetProgress(0f, "T", true);
        // 1.75 s hold three full dot steps and a rest, yet only the first dot may appear.
        screen.Host.Step = TimeSpan.FromSeconds(1.75);
        screen.Host.RunFrame();
        Assert.Equal("T" + Dot1, screen.View.loading_Text.Value);
        screen.Host.Step = PatchScreen.Step;
        screen.RunSeconds(0.5 - 1.0 / 64); // the excess was dropped: the next step is a full half second away
        Assert.Equal("T" + Dot1, screen.View.loading_Text.Value);
        screen.Host.RunFrame();
        Assert.Equal("T" + Dot2, screen.View.loading_Text.Value);
    }

    [Fact]
    public void HideProgressStopsTheDotsAndTheNextProgressRestartsThemAtStepZero()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        view.SetProgress(0.5f, "A", true);
        // Steps fall at 0.5 s and 1 s, so the line stands at two dots, with 0.25 s on the way to
        // the third.
        screen.RunSeconds(1.25);
        Assert.Equal("A" + Dot2, view.loading_Text.Value);

        view.HideProgress();
        Assert.False(view.Progress_Go.ActiveSelf);
        screen.RunSeconds(2);
        Assert.Equal("A" + Dot2, view.loading_Text.Value);

        view.SetProgress(1f, "B", true);
        Assert.True(view.Progress_Go.ActiveSelf);
        // SetProgress writes the text itself, so the line is right before another frame has run.
        Assert.Equal("B", view.loading_Text.Value);
        Assert.Equal(1f, view.loading_Slider.Value);
        screen.RunSeconds(0.5);
        Assert.Equal("B" + Dot1, view.loading_Text.Value);
    }

    [Fact]
    public void ANewProgressRestartsTheDotsAtStepZeroWithTheTimerAtZero()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        view.SetProgress(0.2f, "A", true);
        // Leaves 0.25 s on the dot timer after the first step. If that rest survived the second
        // SetProgress, B would get its first dot after 0.25 s, which the check one frame short of
        // 0.5 s rules out.
        screen.RunSeconds(0.75);
        Assert.Equal("A" + Dot1, view.loading_Text.Value);
        view.SetProgress(0.4f, "B", true);
        screen.RunSeconds(0.5 - 1.0 / 64);
        Assert.Equal("B", view.loading_Text.Value);
        screen.Host.RunFrame();
        Assert.Equal("B" + Dot1, view.loading_Text.Value);
    }

    [Fact]
    public void TheDotsRunOnTheBlocksOwnFlagEvenWhenTheLoadingScreenIsHidden()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        // With its parent off, Progress_Go is active by its own flag but not in the hierarchy. The
        // dot after 0.5 s proves that the dots follow the block's own flag; a test of
        // ActiveInHierarchy in the view would stop them.
        view.loading_Go.SetActive(false);
        view.SetProgress(0f, "A", true);
        Assert.False(view.Progress_Go.ActiveInHierarchy);
        screen.RunSeconds(0.5);
        Assert.Equal("A" + Dot1, view.loading_Text.Value);
    }

    /// <summary>
    /// The label joins the piece after the last dot, the channel and a mark, which is 1, or a space
    /// and 0 when review is true: 1.0.12 with channel 15 and review gives 12.15. 0. A version
    /// without a dot is used whole, and one that ends in a dot gives an empty piece, hence .3.1.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 0, false, "Appv: 3.0.1")]
    [InlineData("1.2.3", 0, true, "Appv: 3.0. 0")]
    [InlineData("7", 2, false, "Appv: 7.2.1")]
    [InlineData("1.0.12", 15, true, "Appv: 12.15. 0")]
    [InlineData("1.2.", 3, false, "Appv: .3.1")]
    [InlineData("2.0.1", -1, false, "Appv: 1.-1.1")]
    public void TheVersionLabelShowsTheLastVersionPieceTheChannelAndTheReviewMark(string version, int channel, bool review, string label)
    {
        using var screen = new PatchScreen();
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("ar-SA"); // a culture with its own digits and signs changes nothing
        try
        {
            screen.View.SetAppversion(version, channel, review);
        }
        finally
        {
            // Restored in a finally block, so that a throwing call does not leave the culture set
            // for code that runs afterwards.
            CultureInfo.CurrentCulture = previous;
        }
        Assert.Equal(label, screen.View.version_Text.Value);
    }
}
