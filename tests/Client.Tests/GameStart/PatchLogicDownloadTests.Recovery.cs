using static Client.Tests.GameStart.FlowWorld;

namespace Client.Tests.GameStart;

// An error in the download step once its downloaders have begun: the step-failure dialog's retry starts a new
// pass, and the old pass's downloaders never move the flow.
public sealed partial class PatchLogicDownloadTests
{
    private const string Tip_StepFail = "启动过程中出现错误，请点击确定重试。";

    [Fact]
    public void AnErrorAfterTheDownloadersBeganEndsInTheStepDialogWhoseRetryDownloadsWithNewDownloaders()
    {
        using var served = new ServedPackages(Packages);
        using var world = served.NewWorld();
        RunToQuestion(world);
        var firstPass = world.Logic.resDownloader!;
        // The patch screen fails once on the first download line, after both downloaders began.
        bool failed = false;
        world.View.loading_Slider.ValueChanged += _ =>
        {
            if (!failed && world.View.loading_Text.Value.StartsWith("0/", StringComparison.Ordinal))
            {
                failed = true;
                throw new InvalidOperationException("the progress bar broke");
            }
        };

        world.PressConfirm();
        Assert.True(failed);
        Assert.True(world.DialogOpen);
        Assert.Equal(Tip_StepFail, world.DialogContent);
        Assert.Contains("Start update resources...", world.Infos);
        // Whatever the begun downloaders do, the flow waits behind the dialog.
        world.Run(() => firstPass.All(d => d.IsDone), seconds: 30);
        world.Settle();
        Assert.Equal(UpdateResources, world.Logic.CurrentStateValue);
        Assert.DoesNotContain(InitResources, world.States);
        Assert.Equal(Tip_StepFail, world.DialogContent);

        world.PressConfirm();
        world.Run(() => world.Logic.CurrentStateValue == InitResources || world.DialogOpen && world.View.dialog_Title.Value == Tip_NewDow, seconds: 30);
        Assert.Equal(CheckResources, world.States.SkipWhile(s => s != UpdateResources).Skip(1).First());
        if (world.Logic.CurrentStateValue != InitResources)
        {
            var secondPass = world.Logic.resDownloader!;
            Assert.DoesNotContain(secondPass, d => firstPass.Contains(d));
            world.PressConfirm();
            world.RunToState(InitResources);
        }
        // Nothing is left missing.
        foreach (var name in new[] { FlowWorld.Main, FlowWorld.Raw })
            Assert.Equal(0, ResourcePackages.ResourcePackageManager.GetPackage(name).CreateResourceDownloader(1, 0, 1).TotalDownloadCount);
    }
}
