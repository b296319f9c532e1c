using Engine.App;
using Engine.Core;
using Engine.Tasks;

namespace Client.GameStart;

public sealed partial class PatchView
{
    private const string DialogCloseState = "PopTipWindow_Close";
    private const int DialogCloseMilliseconds = 400;

    // Counts ShowDialog calls, so a close that started before the newest dialog leaves that dialog alone.
    private int _dialogShows;
    private int _pendingCloses;

    // Keys whose built-in dialog text was used, so each gap in the tips table is reported once.
    private readonly HashSet<string> _fallbackKeys = new(StringComparer.Ordinal);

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
        // An error dialog must always say what went wrong and keep its one button, whatever the tips table holds.
        string title = GetDialogText("CsTip_Error");
        string body = GetDialogText(content);
        string label;
        Action? action;
        if (bQuit)
        {
            label = GetDialogText("CsTip_Quit");
            action = Application.Quit;
        }
        else
        {
            label = GetDialogText("CsTip_sure");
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

    /// <summary>
    /// A dialog's text for a tips key: the table's, or when the table has none (or an empty one) the built-in text,
    /// so no dialog goes blank or loses a button. The first use of each built-in text is logged.
    /// </summary>
    internal string GetDialogText(string key)
    {
        string text = GetTipsText(key);
        if (text.Length > 0)
            return text;
        if (_fallbackKeys.Add(key))
            Log.Warning($"提示文本 \"{key}\" 缺失，对话框使用内置文本");
        return DialogFallbackTexts.For(key);
    }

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
