using System.Text.Json;
using Client.GameStart;
using Engine.App;
using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

// The download question with a tips table that is broken or lacks its texts: it still asks in words and keeps
// the buttons it needs, and the download goes on.
public sealed partial class PatchLogicDownloadTests
{
    private static string ShippedTips => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Builtin", "Res", "Data", "CsTipConfig.json"));

    /// <summary>The shipped tips table with <paramref name="key"/> removed, or set to <paramref name="text"/>.</summary>
    private static string TipsWith(string key, string? text)
    {
        var table = JsonSerializer.Deserialize<Dictionary<string, string>>(ShippedTips)!;
        if (text is null)
            table.Remove(key);
        else
            table[key] = text;
        return JsonSerializer.Serialize(table);
    }

    private static void UseTips(ServedPackages served, string json) =>
        File.WriteAllText(Path.Combine(served.Builtin, "Res", "Data", "CsTipConfig.json"), json);

    public static TheoryData<string, NetworkReachability> BrokenTables => new()
    {
        { "this is not JSON", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "this is not JSON", NetworkReachability.ReachableViaCarrierDataNetwork },
        { "{}", NetworkReachability.ReachableViaLocalAreaNetwork },
        { "[\"CsTip_Dow\"]", NetworkReachability.ReachableViaCarrierDataNetwork },
        { TipsWith("CsTip_Dow", null), NetworkReachability.ReachableViaLocalAreaNetwork },
        { TipsWith("CsTip_Dow", ""), NetworkReachability.ReachableViaCarrierDataNetwork },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void WithABrokenTipsTableTheQuestionStillSaysWhatItAsksAndItsButtonsDownloadOrQuit(string tips, NetworkReachability reachability)
    {
        using var served = new ServedPackages(Packages);
        UseTips(served, tips);
        using var world = served.NewWorld(reachability);
        RunToQuestion(world);
        string size = PatchLogic.GetByteLengthString(TotalBytes(world));
        bool carrier = reachability == NetworkReachability.ReachableViaCarrierDataNetwork;

        var view = world.View;
        Assert.Equal(carrier ? Tip_Mobile : Tip_NewDow, view.dialog_Title.Value);
        Assert.Equal(carrier ? $"本次更新需要下载 {size} 的资源。\n当前正在使用移动数据网络，下载将消耗流量，是否继续下载？" : $"本次更新需要下载 {size} 的资源，是否立即下载？",
            world.DialogContent);
        Assert.True(view.dialogConfirm_Button.GameObject.ActiveSelf);
        Assert.Equal("下载", view.dialogConfirm_Text.Value);
        Assert.Equal(carrier, view.dialogCancel_Button.GameObject.ActiveSelf);
        if (carrier)
            Assert.False(string.IsNullOrEmpty(view.dialogCancel_Text.Value));

        world.PressConfirm();
        world.RunToState(InitResources);
        Assert.Equal(2, world.Infos.Count(l => l == "包下载完成:True"));
    }

    [Theory]
    [InlineData("本次更新需要下载 {1} 的资源，是否立即下载？")]
    [InlineData("本次更新需要下载 {0} 的资源 {")]
    [InlineData("{0}{1}{2}")]
    public void ASizeTipThatDoesNotFitItsSizeIsShownAsItStandsWithTheSizeAfterItAndTheDownloadGoesOn(string tip)
    {
        using var served = new ServedPackages(Packages);
        UseTips(served, TipsWith("CsTip_NewSizeTips2", tip));
        using var world = served.NewWorld();
        RunToQuestion(world);
        string size = PatchLogic.GetByteLengthString(TotalBytes(world));

        Assert.Equal(tip + " " + size, world.DialogContent);
        Assert.Equal("下载", world.View.dialogConfirm_Text.Value);
        Assert.Single(world.Log.Warnings, w => w.Contains("CsTip_NewSizeTips2", StringComparison.Ordinal));
        Assert.Empty(world.Log.Errors);

        world.PressConfirm();
        world.RunToState(InitResources);
        Assert.Equal(2, world.Infos.Count(l => l == "包下载完成:True"));
    }
}
