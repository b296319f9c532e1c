using Engine.App;
using Engine.Tasks;

namespace Client.GameStart;

public partial class PatchLogic
{
    private async Task LoadDll()
    {
        patchView.SetProgress(0.9f, patchView.GetTipsText("CsTip_PreResource"), true);
        await FrameTask.NextFrame();
        var config = APPCofing.instance!;
        Log.Info("openHot:" + (config.openHot ? "True" : "False"));
        Log.Info("closeHotlDll:" + (config.closeHotlDll ? "True" : "False"));
        if (!config.openHot || config.closeHotlDll)
        {
            Log.Info("不加载热更代码");
            currentState = GameStartState.EndFinish;
            return;
        }
        NotBuilt(GameStartState.PreResource);
    }
}
