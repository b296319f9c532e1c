using Engine.Scenes;

namespace Client.GameStart;

/// <summary>The start-up screen: opening, loading screen with progress line, and the patch dialog.</summary>
public sealed class PatchView : Component
{
    public void Init()
    {
    }

    public void OpenWindow(Action? action)
    {
    }

    public void OpeLoading()
    {
    }

    public string GetTipsText(string key) => "";

    public void SetProgress(float progress, string desc, bool needDots)
    {
    }

    public void HideProgress()
    {
    }

    public void SetAppversion(string version, int channel, bool isReview)
    {
    }

    public void ShowDialog(ZuZEruv.UpdateDialogWindowData data, bool notClose)
    {
    }

    public void ShowErrorDialog(bool bQuit, string content, Action? cb, bool notClose)
    {
    }

    public void CloseDialog()
    {
    }
}
