/*
 * Checks the boot component at its edges: the width it computes for mobile screens, a start
 * without its configuration asset, and a main object that cannot be instantiated. The width cases
 * call a static method and need no engine. The missing configuration is tested on a bare
 * HeadlessHost with a hand-made built-in folder, the broken main object on a full demo world.
 */
using Client.GameStart;
using Engine.App;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Client.Tests.GameStart;

public sealed class GameAPPTests
{
    /// <summary>
    /// The expected value is width / height * 720, rounded to the nearest integer: 1334 / 750 * 720
    /// = 1280.64 gives 1281. A ratio such as 1610 / 1600 has no exact binary form, so the precision
    /// decides on which side of a tie the product falls.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1600)]
    [InlineData(1920, 1080, 1280)]
    [InlineData(1334, 750, 1281)]
    [InlineData(2561, 1440, 1280)] // 1280.5, a tie: to even
    [InlineData(2563, 1440, 1282)] // 1281.5, a tie: to even
    [InlineData(1610, 1600, 724)]  // single precision gives exactly 724.5; double would give 725
    [InlineData(1441, 1440, 720)]  // single precision gives 720.49994; double would give 721
    [InlineData(1080, 2400, 324)]  // portrait
    public void TheMobileWidthKeepsTheAspectAt720LinesInSinglePrecision(int width, int height, int expected) =>
        Assert.Equal(expected, GameAPP.MobileWidth(width, height));

    [Fact]
    public void AMissingConfigurationIsReportedByNameAndNothingIsBuilt()
    {
        using var host = new HeadlessHost();
        host.Runtime.Log.MirrorToConsole = false;
        host.Runtime.Types.Register(typeof(GameAPP).Assembly);
        using var log = new LogRecorder(host.Runtime.Log);
        // The shipped resources without the configuration asset.
        string builtin = Directory.CreateTempSubdirectory("gameapp-").FullName;
        try
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Builtin", "PatchView.prefab"), Path.Combine(builtin, "PatchView.prefab"));
            // Replaced before the component is added, so the start sees the folder that holds the
            // patch view alone.
            host.Runtime.Builtins = new BuiltinResources(builtin);
            var app = new GameObject("GameAPP").AddComponent<GameAPP>();
            host.RunFrames(3);

            Assert.Null(app.Logic);
            Assert.Contains(log.Failures, e => e.Contains("\"APPCofing\""));
            // The prefab was available, so its absence from the scene shows that the start stopped
            // before building the screen.
            Assert.DoesNotContain(SceneManager.ActiveScene.GetRootGameObjects(), r => r.GetComponent<PatchView>() is not null);
        }
        finally
        {
            Directory.Delete(builtin, recursive: true);
        }
    }

    [Fact]
    public void AMainObjectThatCannotBeMadeLeavesThePatchScreenUpWithTheGameErrorDialog()
    {
        // Without the game's code modules the main object's component type is unknown and instantiating it throws.
        using var world = FlowWorld.Demo(openHot: false);
        var app = world.StartGame();
        // Both conditions are needed: a null Logic alone would not show that the steps ran to
        // their end.
        world.Run(() => world.Infos.Contains("热更新流程结束") && app.Logic is null);
        world.Settle();

        var view = world.View;
        Assert.NotNull(view);
        Assert.True(view.dialog_Go.ActiveSelf);
        Assert.Equal(view.GetTipsText("CsTip_GameError"), view.dialogContent_Text.Value);
        Assert.DoesNotContain(SceneManager.ActiveScene.GetRootGameObjects(), o => o.Name == "Main");
        // The log names the component type, which ties the dialog to the failed instantiation
        // rather than to a missing package.
        Assert.Contains(world.Log.Messages, m => m.Message.Contains("HotUpdate.Main.GameMain"));
        view.dialogConfirm_Button.OnClick.Invoke();
        Assert.True(world.Host.Runtime.App.QuitRequested);
    }
}
