using Engine.App;
using Engine.Core;
using Engine.Tasks;

namespace Client.GameStart;

// A step that throws would otherwise stop the flow with nothing on screen. Every step, its asynchronous
// remainder and the completion callbacks it hands out report the error and offer to retry the step or quit.
public partial class PatchLogic
{
    private void RunStep(GameStartState state, Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            StepFailed(state, ex);
        }
    }

    /// <summary>Reports a failure of an asynchronous step the moment it happens.</summary>
    private void Watch(GameStartState state, Task task) => task.OnFailure(error => StepFailed(state, error));

    /// <summary>Wraps a completion callback so an exception in it ends in the step's retry dialog.</summary>
    private Action Guarded(GameStartState state, Action callback) => () =>
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            StepFailed(state, ex);
        }
    };

    private Action<T> Guarded<T>(GameStartState state, Action<T> callback) => value =>
    {
        try
        {
            callback(value);
        }
        catch (Exception ex)
        {
            StepFailed(state, ex);
        }
    };

    private void StepFailed(GameStartState state, Exception error)
    {
        Log.Error($"启动流程 {state} 出错: {error.GetType().Name}: {error.Message}");
        Log.Exception(error);
        if (state == GameStartState.UpdateResources)
            AbandonDownloadPass();
        try
        {
            // The text asks to try again, as the buttons offer; labels and texts never come out empty, since an
            // empty label hides its button and the dialog would be a dead end.
            patchView.ShowDialog(new ZuZEruv.UpdateDialogWindowData
            {
                title = patchView.GetDialogText("CsTip_Error"),
                content = patchView.GetDialogText("CsTip_StepFail"),
                confirmBtnData = new ZuZEruv.UpdateDialogBtnData { text = patchView.GetDialogText("CsTip_sure"), action = () => Retry(state) },
                cancelBtnData = new ZuZEruv.UpdateDialogBtnData { text = patchView.GetDialogText("CsTip_Quit"), action = Application.Quit },
            }, false);
        }
        catch (Exception dialogError)
        {
            // Nothing left to show on: the log is the only report.
            Log.Exception(dialogError);
        }
    }

    /// <summary>
    /// Runs the failed step again: through another state, so the run-once rule lets it run. A failed download step
    /// starts over from <see cref="GameStartState.CheckResources"/>, whose new downloaders list what is still missing;
    /// the old ones may have reported already and would never report again.
    /// </summary>
    private void Retry(GameStartState state)
    {
        oldState = GameStartState.Default;
        currentState = state == GameStartState.UpdateResources ? GameStartState.CheckResources : state;
    }

    /// <summary>
    /// Stops the downloads of a pass that ended in an error: none of its downloaders reports to the flow any more,
    /// so nothing moves on behind the error dialog, and what they fetched stays in the cache for the next pass.
    /// </summary>
    private void AbandonDownloadPass()
    {
        foreach (var downloader in resDownloader ?? [])
        {
            downloader.OnDownloadOver = null;
            downloader.OnDownloadProgress = null;
            downloader.CancelDownload();
        }
    }
}
