using Client.GameStart;
using Engine.App;
using Engine.Assets;
using Engine.Loop;
using Engine.Scenes;

namespace Client.Tests.GameStart;

public sealed class GameAPPTests
{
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
        var errors = new List<string>();
        host.Runtime.Log.MessageReceived += (m, _, t) => { if (t is LogType.Error or LogType.Exception) errors.Add(m); };
        // The shipped resources without the configuration asset.
        string builtin = Directory.CreateTempSubdirectory("gameapp-").FullName;
        try
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Builtin", "PatchView.prefab"), Path.Combine(builtin, "PatchView.prefab"));
            host.Runtime.Builtins = new BuiltinResources(builtin);
            var app = new GameObject("GameAPP").AddComponent<GameAPP>();
            host.RunFrames(3);

            Assert.Null(app.Logic);
            Assert.Contains(errors, e => e.Contains("\"APPCofing\""));
            Assert.DoesNotContain(SceneManager.ActiveScene.GetRootGameObjects(), r => r.GetComponent<PatchView>() is not null);
        }
        finally
        {
            Directory.Delete(builtin, recursive: true);
        }
    }
}
