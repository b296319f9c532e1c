/*
 * Checks the dialog half of PatchView: which buttons appear, what a press runs, when the dialog
 * hides and which texts an error dialog falls back to. Each test builds its own PatchScreen, shows
 * a dialog through ShowDialog or ShowErrorDialog, and presses a button by invoking its OnClick
 * directly. Actions run inside that call, while hiding needs frames, so a test must run frames
 * before it can see a dialog close. Tests that swap the tips table create the screen with init:
 * false, replace the table and then call Init themselves.
 */
using Client.GameStart;
using Engine.App;
using Engine.Loop;

namespace Client.Tests.GameStart;

public sealed class PatchViewDialogTests
{
    /// <summary>400 ms at 1/64 s a frame: the close lands in the 26th frame after the press (25.6 frames).</summary>
    private const int FramesBeforeClose = 25;

    /// <summary>
    /// Builds dialog data with a fixed title and body so a test states just its labels and actions.
    /// Leaving out the cancel arguments gives a null label, which hides that button. Whether a
    /// press closes the dialog is not part of this data; it is the notClose argument of ShowDialog.
    /// </summary>
    private static ZuZEruv.UpdateDialogWindowData Dialog(string? confirm, Action? onConfirm, string? cancel = null, Action? onCancel = null) => new()
    {
        title = "标题",
        content = "内容",
        confirmBtnData = new ZuZEruv.UpdateDialogBtnData { text = confirm, action = onConfirm },
        cancelBtnData = new ZuZEruv.UpdateDialogBtnData { text = cancel, action = onCancel },
    };

    /// <summary>
    /// Null and the empty string must both hide a button, independently for confirm and cancel. The
    /// last row hides both, one by each kind of missing label. Label texts are compared just for
    /// shown buttons, so the text of a hidden one is left unspecified.
    /// </summary>
    [Theory]
    [InlineData("下载", "退出游戏", true, true)]
    [InlineData("下载", null, true, false)]
    [InlineData("下载", "", true, false)]
    [InlineData(null, "退出游戏", false, true)]
    [InlineData("", null, false, false)]
    public void AButtonShowsOnlyWhenItHasALabel(string? confirm, string? cancel, bool confirmShown, bool cancelShown)
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        view.ShowDialog(Dialog(confirm, null, cancel, null), notClose: false);

        Assert.True(view.dialog_Go.ActiveSelf);
        Assert.Equal("标题", view.dialog_Title.Value);
        Assert.Equal("内容", view.dialogContent_Text.Value);
        Assert.Equal(confirmShown, view.dialogConfirm_Button.GameObject.ActiveSelf);
        Assert.Equal(cancelShown, view.dialogCancel_Button.GameObject.ActiveSelf);
        if (confirmShown)
            Assert.Equal(confirm, view.dialogConfirm_Text.Value);
        if (cancelShown)
            Assert.Equal(cancel, view.dialogCancel_Text.Value);
    }

    [Fact]
    public void ADialogWithNoButtonsStaysOpen()
    {
        using var screen = new PatchScreen();
        screen.View.ShowDialog(Dialog(null, null), notClose: false);
        // Three seconds is 192 frames, far beyond the 26 a close takes, so a dialog that closed by
        // itself would be caught here.
        screen.RunSeconds(3);
        Assert.True(screen.View.dialog_Go.ActiveSelf);
    }

    /// <summary>
    /// Both buttons must follow the same path: run their own action, start the close animation,
    /// then hide.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APressRunsTheActionThenClosesTheDialog400MillisecondsLater(bool cancelButton)
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        var pressed = new List<string>();
        view.ShowDialog(Dialog("下载", () => pressed.Add("confirm"), "退出游戏", () => pressed.Add("cancel")), notClose: false);
        // The dialog has been open for 32 frames before the press, longer than a whole close. The
        // delay must therefore count from the press; counted from ShowDialog it would already be
        // over.
        screen.RunSeconds(0.5);

        (cancelButton ? view.dialogCancel_Button : view.dialogConfirm_Button).OnClick.Invoke();

        // No frame has run since the press, so this proves that the action and the switch to the
        // close animation both happen inside Invoke.
        Assert.Equal([cancelButton ? "cancel" : "confirm"], pressed);
        Assert.Equal("PopTipWindow_Close", view.dialog_Animator!.CurrentState);
        // 25 frames are 390.6 ms, just short of the delay, and one more makes 406.25 ms. Checking
        // both sides pins the hide to a single frame.
        screen.Host.RunFrames(FramesBeforeClose);
        Assert.True(view.dialog_Go.ActiveSelf);
        screen.Host.RunFrame();
        Assert.False(view.dialog_Go.ActiveSelf);
    }

    [Fact]
    public void ASecondPressDuringTheCloseDoesNotRunTheActionAgain()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        int confirms = 0, cancels = 0;
        view.ShowDialog(Dialog("下载", () => confirms++, "退出游戏", () => cancels++), notClose: false);
        view.dialogConfirm_Button.OnClick.Invoke();
        screen.Host.RunFrames(10);
        // Ten frames into the close the dialog is still visible, so both buttons can still be
        // invoked; neither may run an action now.
        view.dialogConfirm_Button.OnClick.Invoke();
        view.dialogCancel_Button.OnClick.Invoke();
        // Runs the remaining 16 frames, 26 in total since the first press. Had a later press
        // restarted the delay, the dialog would still be active at the check below.
        screen.Host.RunFrames(FramesBeforeClose + 1 - 10);

        Assert.Equal((1, 0), (confirms, cancels));
        Assert.False(view.dialog_Go.ActiveSelf);
    }

    [Fact]
    public void AKeepOpenDialogRunsItsActionOnEveryPressAndStays()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        int presses = 0;
        view.ShowDialog(Dialog("前往商店", () => presses++), notClose: true);
        for (int i = 0; i < 3; i++)
        {
            view.dialogConfirm_Button.OnClick.Invoke();
            // A full second after each press outlasts the close delay, so a close started by
            // mistake would have hidden the dialog before the next press.
            screen.RunSeconds(1);
        }
        Assert.Equal(3, presses);
        Assert.True(view.dialog_Go.ActiveSelf);
        Assert.Equal("PopTipWindow_Open", view.dialog_Animator!.CurrentState);
    }

    [Fact]
    public void ASecondDialogReplacesTheFirstAndOnlyItsActionRuns()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        var pressed = new List<string>();
        view.ShowDialog(Dialog("A", () => pressed.Add("first"), "B", () => pressed.Add("first-cancel")), notClose: false);
        // Shown with no frame in between and without a cancel label. The second call must drop the
        // first dialog's handlers as well as its texts, and must hide the cancel button that the
        // first one had turned on.
        view.ShowDialog(Dialog("C", () => pressed.Add("second")), notClose: false);

        Assert.Equal("C", view.dialogConfirm_Text.Value);
        Assert.False(view.dialogCancel_Button.GameObject.ActiveSelf);
        view.dialogConfirm_Button.OnClick.Invoke();
        Assert.Equal(["second"], pressed);
    }

    [Fact]
    public void ARetryThatFailsAgainAtOnceKeepsItsNewDialog()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        int attempts = 0;
        // Fails at once by opening a new dialog from inside the press that is still being handled,
        // with itself as the callback again.
        void Retry()
        {
            attempts++;
            view.ShowErrorDialog(false, "CsTip_GetViervionFail", Retry, false);
        }
        view.ShowErrorDialog(false, "CsTip_GetViervionFail", Retry, false);

        // The new dialog is already up when the action returns. The close that normally follows a
        // press must not be applied to it, or the user would lose the retry button.
        view.dialogConfirm_Button.OnClick.Invoke();
        screen.RunSeconds(1);

        Assert.Equal(1, attempts);
        Assert.True(view.dialog_Go.ActiveSelf);
        Assert.Equal("PopTipWindow_Open", view.dialog_Animator!.CurrentState);
        view.dialogConfirm_Button.OnClick.Invoke(); // the new dialog still answers
        Assert.Equal(2, attempts);
    }

    [Fact]
    public void ARetryThatFailsAgainDuringTheCloseShowsItsNewDialog()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        bool retried = false;
        view.ShowErrorDialog(false, "CsTip_GetManifestFail2", () => retried = true, false);
        view.dialogConfirm_Button.OnClick.Invoke();
        Assert.True(retried);
        // 16 of the 26 frames have passed, so the old close still has 10 to go when the next
        // dialog is shown.
        screen.RunSeconds(0.25); // the close is under way

        view.ShowErrorDialog(false, "CsTip_DowResFail", null, false);
        Assert.Equal("PopTipWindow_Open", view.dialog_Animator!.CurrentState); // opens afresh
        // Runs past the moment when the first close would have hidden the dialog. If showing a new
        // dialog did not cancel that pending close, the new one would vanish here.
        screen.RunSeconds(1);

        Assert.True(view.dialog_Go.ActiveSelf);
        Assert.Equal(view.GetTipsText("CsTip_DowResFail"), view.dialogContent_Text.Value);
        // Being active is not enough: a dialog left partly faded would pass the checks above, so
        // full opacity is checked too.
        Assert.Equal(1f, view.dialog_Go.GetComponent<Engine.UI.FadeGroup>()!.Alpha);
    }

    [Fact]
    public void CloseDialogWithoutAnAnimatorStillHidesTheDialogAfter400Milliseconds()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        // With no animator the delay cannot depend on an animation state, yet it must last the
        // same 26 frames.
        view.dialog_Animator = null;
        view.ShowDialog(Dialog("确定", null), notClose: false);
        view.CloseDialog();
        screen.Host.RunFrames(FramesBeforeClose);
        Assert.True(view.dialog_Go.ActiveSelf);
        screen.Host.RunFrame();
        Assert.False(view.dialog_Go.ActiveSelf);
    }

    [Fact]
    public void AnActionThatThrowsIsLoggedAndLeavesTheDialogOpenForAnotherPress()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        int presses = 0;
        view.ShowDialog(Dialog("重试", () =>
        {
            presses++;
            throw new InvalidOperationException("step failed");
        }), notClose: false);

        // The exception must be caught and logged inside the press; if it escaped Invoke, the test
        // would fail on this line. The close follows an action that returns normally, so after a
        // throw the dialog stays and the next press runs the action again.
        view.dialogConfirm_Button.OnClick.Invoke();
        screen.RunSeconds(1);
        Assert.True(view.dialog_Go.ActiveSelf);
        Assert.Contains(screen.Log.Messages, m => m.Message.Contains("step failed"));

        view.dialogConfirm_Button.OnClick.Invoke();
        Assert.Equal(2, presses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnErrorDialogHasOneButtonThatRunsTheCallback(bool notClose)
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        int calls = 0;
        view.ShowErrorDialog(false, "CsTip_GetViervionFail", () => calls++, notClose);

        Assert.Equal(view.GetTipsText("CsTip_Error"), view.dialog_Title.Value);
        Assert.Equal(view.GetTipsText("CsTip_GetViervionFail"), view.dialogContent_Text.Value);
        // Guards the comparison above: if the lookup merely returned its key, both sides would
        // match and the test would pass without a real text.
        Assert.NotEqual("CsTip_GetViervionFail", view.dialogContent_Text.Value);
        Assert.Equal(view.GetTipsText("CsTip_sure"), view.dialogConfirm_Text.Value);
        Assert.True(view.dialogConfirm_Button.GameObject.ActiveSelf);
        Assert.False(view.dialogCancel_Button.GameObject.ActiveSelf);

        view.dialogConfirm_Button.OnClick.Invoke();
        screen.RunSeconds(1);
        Assert.Equal(1, calls);
        // The expected visibility equals the flag: true stays open after the press, false has
        // closed within the second.
        Assert.Equal(notClose, view.dialog_Go.ActiveSelf);
        if (notClose)
        {
            view.dialogConfirm_Button.OnClick.Invoke();
            Assert.Equal(2, calls);
        }
    }

    [Fact]
    public void AnErrorDialogWithoutACallbackStillClosesOnItsButton()
    {
        // A null callback must skip the action but not the close.
        using var screen = new PatchScreen();
        screen.View.ShowErrorDialog(false, "CsTip_GameError", null, false);
        screen.View.dialogConfirm_Button.OnClick.Invoke();
        screen.RunSeconds(1);
        Assert.False(screen.View.dialog_Go.ActiveSelf);
    }

    [Fact]
    public void AQuitDialogIgnoresTheCallbackAndItsButtonQuits()
    {
        using var screen = new PatchScreen();
        var view = screen.View;
        bool called = false;
        // With the first argument true the button quits instead of calling back, so the supplied
        // callback must stay unused.
        view.ShowErrorDialog(true, "CsTip_ReadViervionFail", () => called = true, false);

        Assert.Equal(view.GetTipsText("CsTip_Quit"), view.dialogConfirm_Text.Value);
        Assert.False(screen.Host.Runtime.App.QuitRequested);
        view.dialogConfirm_Button.OnClick.Invoke();

        Assert.True(screen.Host.Runtime.App.QuitRequested);
        Assert.False(called);
        Assert.Equal("PopTipWindow_Close", view.dialog_Animator!.CurrentState);
        // The press just raises the request; the loop stops once a further frame has run.
        screen.Host.RunFrame();
        Assert.False(screen.Host.Runtime.Loop.IsRunning);
    }

    [Theory]
    [InlineData(false, "确定")]
    [InlineData(true, "退出")]
    public void AnErrorDialogKeepsItsButtonWhenTheLabelKeyIsMissing(bool quit, string label)
    {
        using var screen = new PatchScreen(init: false);
        // The table must be in place before Init. It holds the title alone, so the body and the
        // button label have to come from built-in texts. Without a fallback label the button would
        // count as unlabelled and be hidden, leaving the user stuck.
        screen.UseTipsTable("{ \"CsTip_Error\": \"提示\" }");
        screen.View.Init();
        int calls = 0;
        screen.View.ShowErrorDialog(quit, "CsTip_GetViervionFail", () => calls++, false);

        Assert.Equal("提示", screen.View.dialog_Title.Value);
        Assert.Equal("获取版本信息失败，请检查网络后重试。", screen.View.dialogContent_Text.Value);
        Assert.True(screen.View.dialogConfirm_Button.GameObject.ActiveSelf);
        Assert.Equal(label, screen.View.dialogConfirm_Text.Value);
        screen.View.dialogConfirm_Button.OnClick.Invoke();
        Assert.Equal(quit, screen.Host.Runtime.App.QuitRequested);
        Assert.Equal(quit ? 0 : 1, calls);
    }

    /// <summary>The content keys of every error dialog on the start-up road.</summary>
    public static TheoryData<string> ErrorKeys => new()
    {
        "CsTip_GameError", "CsTip_StepFail", "CsTip_ViervionInitFail", "CsTip_GetServerViervionFail", "CsTip_ReadViervionGoto",
        "CsTip_ReadViervionFail", "CsTip_GetViervionFail", "CsTip_GetManifestFail2", "CsTip_DowResFail",
    };

    [Theory]
    [MemberData(nameof(ErrorKeys))]
    public void WithATipsTableThatIsNotJsonAnErrorDialogStillSaysWhatWentWrongAndKeepsItsButton(string key)
    {
        using var shipped = new PatchScreen();
        // The expected text comes from a screen with untouched resources, so the built-in fallback
        // has to match it word for word.
        string expected = shipped.View.GetTipsText(key);
        using var screen = new PatchScreen(init: false);
        screen.UseTipsTable("this is not JSON");
        screen.View.Init();

        // Shows the same key twice on one screen, which gives the single-warning check below a
        // repeat to catch.
        foreach (bool quit in new[] { false, true })
        {
            screen.View.ShowErrorDialog(quit, key, null, false);

            Assert.Equal("提示", screen.View.dialog_Title.Value);
            Assert.Equal(expected, screen.View.dialogContent_Text.Value);
            Assert.True(screen.View.dialogConfirm_Button.GameObject.ActiveSelf);
            Assert.Equal(quit ? "退出" : "确定", screen.View.dialogConfirm_Text.Value);
        }
        // Each missing text is reported once, however often it is shown.
        Assert.Single(screen.Log.Warnings, w => w.Contains("\"" + key + "\"", StringComparison.Ordinal));
    }

    [Fact]
    public void AnErrorDialogWhoseKeyHasNoBuiltInTextNamesTheKey()
    {
        using var screen = new PatchScreen(init: false);
        // A valid but empty table, so the lookup fails for want of the key and not because of a
        // parse error. The key has no built-in text either, so the message must carry the key
        // itself to stay traceable.
        screen.UseTipsTable("{}");
        screen.View.Init();
        screen.View.ShowErrorDialog(false, "CsTip_SomethingNew", null, false);

        Assert.Contains("CsTip_SomethingNew", screen.View.dialogContent_Text.Value);
        Assert.Equal("确定", screen.View.dialogConfirm_Text.Value);
    }
}
