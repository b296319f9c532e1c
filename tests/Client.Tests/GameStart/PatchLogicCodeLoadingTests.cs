using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

public sealed class PatchLogicCodeLoadingTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void WithoutHotCodeOrWithItSwitchedOffTheStepLogsBothSettingsAndGoesStraightToEndFinish(bool openHot, bool closeHotlDll)
    {
        using var world = new FlowWorld(openHot, closeHotlDll);
        var logic = world.NewLogic();
        var view = world.View!;
        logic.WriteState(PreResource);
        logic.OnUpdate();
        Assert.Equal(0.9f, view.loading_Slider.Value);
        Assert.Equal(view.GetTipsText("CsTip_PreResource"), view.loading_Text.Value);
        Assert.DoesNotContain(world.Infos, line => line.StartsWith("openHot:", StringComparison.Ordinal));

        world.Host.RunFrame(); // the step waits one frame before it reads the settings
        Assert.Equal(EndFinish, logic.CurrentStateValue);
        string Written(bool value) => value ? "True" : "False";
        Assert.Equal(["openHot:" + Written(openHot), "closeHotlDll:" + Written(closeHotlDll), "不加载热更代码"], world.Infos.TakeLast(3));
        Assert.Equal(view.GetTipsText("CsTip_PreResource"), view.loading_Text.Value);
        Assert.Empty(world.Log.Errors);
    }
}
