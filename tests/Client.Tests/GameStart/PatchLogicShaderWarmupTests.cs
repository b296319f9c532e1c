using System.Globalization;
using Client.GameStart;
using Engine.Graphics;
using ResourcePackages;
using static Client.Tests.GameStart.FlowWorld;
using static Client.Tests.GameStart.StepPackages;

namespace Client.Tests.GameStart;

public sealed class PatchLogicShaderWarmupTests
{
    /// <summary>A package set whose main package holds collections at the given indices.</summary>
    private static Built Collections(string name, params int[] indices) => Get("cvs-" + name, files =>
    {
        foreach (int i in indices)
            files[PatchLogic.ShaderVariantLocation(i)] = Collection();
    });

    private static Built WithBroken => Get("cvs-broken", files =>
    {
        files[PatchLogic.ShaderVariantLocation(0)] = Collection();
        files[PatchLogic.ShaderVariantLocation(1)] = Text("{ this is not a collection");
        files[PatchLogic.ShaderVariantLocation(2)] = Collection("Game/Glow");
    });

    /// <summary>Runs the post-download step and gives the bar's changes from the warm-up's start on.</summary>
    private static List<(float Value, string Text, int Frame)> WarmUp(FlowWorld world)
    {
        world.InitPackages();
        world.Enter(FlowWorld.InitResources);
        world.Run(() => world.Logic.CurrentStateValue == PreResource, seconds: 60);
        string start = world.View.GetTipsText("CsTip_StartCVS");
        int first = world.Progress.FindLastIndex(p => p.Text == start);
        Assert.True(first >= 0, "The warm-up never showed its start text.");
        return world.Progress.Skip(first).ToList();
    }

    private static string Processing(FlowWorld world, string percent) =>
        string.Format(CultureInfo.CurrentCulture, world.View.GetTipsText("CsTip_ProcessCVS"), percent);

    public static TheoryData<string, int[], float[], string[]> Roads => new()
    {
        // Location 0 unknown: one load is tried and skipped; the bar goes 0, then 1 with the finishing text.
        { "none", [], [0, 1], ["", ""] },
        { "one", [0], [0, 1], ["", "100%"] },
        { "three", [0, 1, 2], [0, 0.33f, 0.67f, 1], ["", "33%", "67%", "100%"] },
        // A gap at 2 ends the probe: collection 3 is never loaded.
        { "gap", [0, 1, 3], [0, 0.5f, 1], ["", "50%", "100%"] },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void TheProbeFindsTheDenseCollectionsAndTheBarShowsEachOneWarmedUpThenFinishesAndHides(string name, int[] indices, float[] values, string[] percents)
    {
        using var world = FlowWorld.OneStep(Collections(name, indices));
        var bar = WarmUp(world);

        Assert.Equal(values, bar.Select(b => b.Value));
        string[] texts = percents.Select((p, i) => i == 0 ? world.View.GetTipsText("CsTip_StartCVS") : Processing(world, p)).ToArray();
        if (indices.Length == 0)
            texts[^1] = world.View.GetTipsText("CsTip_FinishCVS");
        Assert.Equal(texts, bar.Select(b => b.Text));
        // One warm-up per frame: each warmed-up collection's value appears one frame after the one before.
        for (int i = 2; i < bar.Count; i++)
            Assert.Equal(bar[i - 1].Frame + 1, bar[i].Frame);
        Assert.Equal(world.View.GetTipsText("CsTip_FinishCVS"), world.View.loading_Text.Value);
        Assert.Equal(1f, world.View.loading_Slider.Value);
        Assert.False(world.View.Progress_Go.ActiveSelf);
        // Every collection handle was released.
        for (int i = 0; i < 4; i++)
        {
            if (!ResourcePackageManager.CheckLocationValid(PatchLogic.ShaderVariantLocation(i)))
                continue;
            using var handle = ResourcePackageManager.LoadAssetSync<ShaderVariantCollection>(PatchLogic.ShaderVariantLocation(i));
            Assert.Equal(1, handle.ReferenceCount);
        }
    }

    [Fact]
    public void ACollectionThatDoesNotLoadIsSkippedWithoutAFrameAndDoesNotCount()
    {
        using var world = FlowWorld.OneStep(WithBroken);
        var bar = WarmUp(world);

        Assert.Equal(new[] { 0f, 0.33f, 0.67f, 1f }, bar.Select(b => b.Value));
        Assert.Equal(bar[1].Frame + 1, bar[2].Frame);
        Assert.Contains(world.Log.Errors, e => e.Contains("ShaderVariantCollection_1"));
        Assert.Equal(world.View.GetTipsText("CsTip_FinishCVS"), world.View.loading_Text.Value);
        Assert.Equal(PreResource, world.Logic.CurrentStateValue);
    }

    [Fact]
    public void ThreeHundredCollectionsAreAllWarmedUpAndTheThreeHundredAndFirstIsNeverLookedAt()
    {
        using var world = FlowWorld.OneStep(Get("cvs-301", files =>
        {
            for (int i = 0; i <= PatchLogic.ShaderVariantProbeLimit; i++)
                files[PatchLogic.ShaderVariantLocation(i)] = Collection();
        }));
        var bar = WarmUp(world);

        // The first warm-up runs in the start's frame and each one waits a frame after it: the step ends
        // 300 frames after the start, which a 301st collection would make 301.
        Assert.Equal(bar[0].Frame + PatchLogic.ShaderVariantProbeLimit, world.Host.FrameCount);
        Assert.Equal(Processing(world, "100%"), bar[^1].Text);
    }
}
