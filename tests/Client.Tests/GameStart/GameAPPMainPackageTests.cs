/*
 * Runs the boot component with hot updates off and checks how the start ends: with the main object
 * in the scene, or with the game error dialog. Each test builds a demo world, calls StartGame,
 * runs frames until its end condition holds, and then inspects the scene, the view and the flow.
 * The two failures are made by deleting the main package's shipped folder before the engine
 * starts, and by destroying the package as the last step begins. The flow is dropped in all three
 * cases, so app.Logic ends as null.
 */
using Client.GameStart;
using Engine.App;
using Engine.Scenes;
using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

/// <summary>The offline road on a headless player: opening, package initialisation from the shipped copies, hand-over.</summary>
// The main object runs the framework, whose module registry is process-wide.
[Collection(Client.Tests.Quenloft.QuenloftCollection.Name)]
public sealed class GameAPPMainPackageTests
{
    private static GameObject? MainObject() => SceneManager.ActiveScene.GetRootGameObjects().FirstOrDefault(o => o.Name == "Main");

    [Fact]
    public void TheOfflineRoadWalksPlatformDiffPreResourceAndEndFinishAndInstantiatesTheMainObject()
    {
        using var world = FlowWorld.Demo(openHot: false, gameCodeBuiltIn: true);
        var app = world.StartGame();
        world.Run(() => MainObject() is not null);
        world.Settle();

        Assert.Equal([PlatformDiff, PreResource, EndFinish], world.Entries.Select(e => e.State));
        string[] road =
        [
            "资源管理器开始初始化", "资源管理器初始化完成", "Init resource package version : " + DemoPackages.Value.Version,
            "openHot:False", "closeHotlDll:False", "不加载热更代码", "热更新流程结束",
        ];
        // The filter keeps only the listed messages in the order they were logged, so other
        // messages do not matter, but a repeated, missing or reordered one fails.
        Assert.Equal(road, world.Infos.Where(road.Contains));
        Assert.Empty(world.Log.Errors);
        Assert.Null(world.LiveView);              // the patch screen is gone
        Assert.Null(app.Logic);                   // the flow was dropped
        Assert.Null(Package(Raw));                // destroyed at PreResource
        Assert.NotNull(Package(Main));
        var main = MainObject()!;
        Assert.Contains(main.GetComponentsInChildren<Engine.UI.Text>(), t => t.Value == "Ashwick Fern");
    }

    [Fact]
    public void AMainPackageThatFailedToInitialiseEndsInTheGameErrorDialogInsteadOfStalling()
    {
        using var world = FlowWorld.Demo(openHot: false, alter: w => Directory.Delete(Path.Combine(w.Streaming, "Packages", Main), recursive: true));
        var app = world.StartGame();
        // The pattern also covers the frames in which no view exists yet.
        world.Run(() => world.LiveView is { } v && v.dialog_Go.ActiveSelf);
        world.Settle();

        var view = world.View;
        Assert.Contains("默认包初始化失败", world.Infos);
        // The closing message is logged too, so the failed initialisation did not stop the steps.
        Assert.Contains("热更新流程结束", world.Infos);
        Assert.Equal(view.GetTipsText("CsTip_GameError"), view.dialogContent_Text.Value);
        Assert.Equal(view.GetTipsText("CsTip_Quit"), view.dialogConfirm_Text.Value);
        Assert.Null(MainObject());
        Assert.Null(app.Logic);
        view.dialogConfirm_Button.OnClick.Invoke();
        Assert.True(world.Host.Runtime.App.QuitRequested);
    }

    [Fact]
    public void AHandOverWithoutAMainPackageEndsInTheGameErrorDialog()
    {
        using var world = FlowWorld.Demo(openHot: false);
        var app = world.StartGame();
        // Attached after StartGame, which makes the flow, and before any awaited frames; waiting
        // for EndFinish leaves the package in place for the earlier steps.
        app.Logic!.StepStarting += state =>
        {
            if (state == EndFinish)
                ResourcePackages.ResourcePackageManager.DestroyPackage(Main);
        };
        world.Run(() => world.LiveView is { } v && v.dialog_Go.ActiveSelf);
        var view = world.View;
        Assert.Equal(view.GetTipsText("CsTip_GameError"), view.dialogContent_Text.Value);
        Assert.Null(MainObject());
        Assert.Null(app.Logic);
    }
}
