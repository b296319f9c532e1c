/*
 * Checks the conditions under which the radial blur runs and the two draws it makes. The theory
 * calls Setup and IsActive on a bare effect; the other tests let the post feature render it from a
 * volume profile and read the recorded draws.
 */
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Hosting;

namespace Client.Tests.AOTScripts.render.post;

public sealed class RadialBlurTests
{
    /// <summary>
    /// The first case is active and the next three each break one condition. The last shows that a
    /// negative radius still counts, since only zero turns the effect off.
    /// </summary>
    [Theory]
    [InlineData(3, true, 1f, true)]
    [InlineData(3, false, 1f, false)]
    [InlineData(0, true, 1f, false)]
    [InlineData(3, true, 0f, false)]
    [InlineData(3, true, -2f, true)]
    public void IsActiveWithAMaterialAnOverriddenPositiveLoopStepAndANonZeroRadius(int loopStep, bool overridden, float radius, bool active)
    {
        using var host = new HeadlessHost();
        var effect = new RadialBlur();
        effect.loopStep.Value = loopStep;
        effect.loopStep.OverrideState = overridden;
        effect.blurRadius.Value = radius;

        effect.Setup();

        Assert.Equal(active, effect.IsActive());
    }

    [Fact]
    public void WorksAtAQuarterOfTheCameraSizeWithEveryPassAndSendsTheLoopStepAsAFloat()
    {
        // Odd sizes expose the rounding: 801 / 4 gives 200 and 601 / 4 gives 150, both rounded
        // down.
        using var scene = PostScene.Open(width: 801, height: 601);
        var blur = scene.Add<RadialBlur>();
        blur.loopStep.Override(3);
        blur.radialCenterX.Override(0.25f);
        blur.blurRange.Override(1f);

        scene.RenderFrame();

        var draws = scene.DrawsOf<RadialBlur>();
        Assert.Equal(
        [
            "MyPost/Blur/RadialBlur#0 _CameraColorAttachmentA 801x601 > TempRT0 200x150",
            "MyPost/Blur/RadialBlur#0 TempRT0 200x150 > _TemporaryRenderTexture0 801x601",
        ], draws.Select(d => d.ToString()));
        var values = draws[0];
        // The loop step is an integer parameter, so its kind is checked as well as its value.
        Assert.Equal(ShaderValueKind.Float, values.Value("_Iteration")!.Value.Kind);
        // The centre Y of 0.5 and the radius of 1 are defaults; the other three values were
        // overridden above.
        Assert.Equal([0.25f, 0.5f, 1f, 3f, 1f],
            new[] { "_RadialCenterX", "_RadialCenterY", "_BlurRadius", "_Iteration", "_BlurRange" }.Select(n => values.Value(n)!.Value.Float));
        // The second draw enlarges the quarter-size image, where bilinear filtering smooths the
        // steps between texels.
        Assert.Equal(FilterMode.Bilinear, draws[1].SourceFilter);
    }

    [Fact]
    public void WithoutShaderAndMaterialItStaysInactive()
    {
        using var builtins = TempBuiltins.With();
        using var scene = PostScene.Open(builtinRoot: builtins.Root);
        scene.Add<RadialBlur>().loopStep.Override(3);

        scene.RenderFrame();

        Assert.False(scene.InStack<RadialBlur>().IsActive());
        Assert.Empty(scene.DrawsOf<RadialBlur>());
    }
}
