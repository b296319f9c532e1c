using Engine.App;
using Engine.Tasks;

namespace Client.GameStart;

public sealed partial class PatchView
{
    private const string DialogCloseState = "PopTipWindow_Close";
    private const int DialogCloseMilliseconds = 400;

    // Counts ShowDialog calls, so a close that started before the newest dialog leaves that dialog alone.
    private int _dialogShows;
    private int _pendingCloses;

    /// <summary>
    /// Shows the dialog with up to two buttons; a button with an empty label is hidden. A press runs the button's
    /// action and then, unless <paramref name="notClose"/> is set, closes the dialog.
    /// </summary>
    public void ShowDialog(ZuZEruv.UpdateDialogWindowData data, bool notClose)
    {
        _dialogShows++;
        if (_pendingCloses > 0 && dialog_Go.ActiveSelf)
        {
            // A close is playing: switch the dialog off and on so it opens afresh in the animator's default state.
            dialog_Go.SetActive(false);
        }
        dialog_Go.SetActive(true);
        dialog_Title.Value = data.title ?? "";
        dialogContent_Text.Value = data.content ?? "";

        bool hasConfirm = !string.IsNullOrEmpty(data.confirmBtnData.text);
        bool hasCancel = !string.IsNullOrEmpty(data.cancelBtnData.text);
        dialogConfirm_Button.GameObject.SetActive(hasConfirm);
        dialogCancel_Button.GameObject.SetActive(hasCancel);

        var state = new DialogState(this, data, notClose);
        if (hasConfirm)
        {
            dialogConfirm_Text.Value = data.confirmBtnData.text!;
            dialogConfirm_Button.OnClick.RemoveAllListeners();
            dialogConfirm_Button.OnClick.AddListener(state.PressConfirm);
        }
        if (hasCancel)
        {
            dialogCancel_Text.Value = data.cancelBtnData.text!;
            dialogCancel_Button.OnClick.RemoveAllListeners();
            dialogCancel_Button.OnClick.AddListener(state.PressCancel);
        }
    }

    /// <summary>
    /// A one-button error dialog titled by "CsTip_Error" whose body is the tip of <paramref name="content"/>. Its
    /// button quits the application (<paramref name="bQuit"/>) or runs <paramref name="cb"/>.
    /// </summary>
    public void ShowErrorDialog(bool bQuit, string content, Action? cb, bool notClose)
    {
        string title = GetTipsText("CsTip_Error");
        string body = GetTipsText(content);
        // An error dialog must always keep its one button: a missing label falls back to a built-in one.
        string label;
        Action? action;
        if (bQuit)
        {
            label = OrDefault(GetTipsText("CsTip_Quit"), "退出");
            action = Application.Quit;
        }
        else
        {
            label = OrDefault(GetTipsText("CsTip_sure"), "确定");
            action = cb;
        }
        ShowDialog(new ZuZEruv.UpdateDialogWindowData
        {
            title = title,
            content = body,
            confirmBtnData = new ZuZEruv.UpdateDialogBtnData { text = label, action = action },
            cancelBtnData = new ZuZEruv.UpdateDialogBtnData { text = null, action = null },
        }, notClose);
    }

    /// <summary>Plays the close state and hides the dialog 400 ms later, unless a newer dialog was shown since.</summary>
    public void CloseDialog() => CloseDialogAsync().Forget();

    private async Task CloseDialogAsync()
    {
        int shown = _dialogShows;
        _pendingCloses++;
        try
        {
            if (dialog_Animator)
                dialog_Animator!.Play(DialogCloseState);
            await FrameTask.Delay(DialogCloseMilliseconds);
        }
        finally
        {
            _pendingCloses--;
        }
        if (!IsAlive(this) || shown != _dialogShows)
            return;
        dialog_Go.SetActive(false);
    }

    private static string OrDefault(string text, string fallback) => string.IsNullOrEmpty(text) ? fallback : text;

    /// <summary>What one ShowDialog call shows, shared by its two button handlers.</summary>
    private sealed class DialogState(PatchView view, ZuZEruv.UpdateDialogWindowData data, bool notClose)
    {
        private bool _closing;

        public void PressConfirm() => Press(data.confirmBtnData.action);

        public void PressCancel() => Press(data.cancelBtnData.action);

        private void Press(Action? action)
        {
            // A dialog that is already closing ignores further presses, so its action runs once.
            if (_closing)
                return;
            int shown = view._dialogShows;
            action?.Invoke();
            if (notClose)
                return;
            // The action showed a new dialog (a retry that failed at once): that one stays.
            if (shown != view._dialogShows)
                return;
            _closing = true;
            view.CloseDialog();
        }
    }
}
