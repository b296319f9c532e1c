/*
 * Renders noise through the blur effects on a real GL device and compares image statistics instead
 * of exact pixels. Each test adds an effect with nothing overridden and renders a reference, then
 * overrides its settings in the same scene and renders again. Lower variance shows that
 * neighbouring pixels were averaged, and a nearly unchanged mean shows that no brightness was lost
 * on the way. The limits are loose enough to allow for filtering differences.
 */
using Client.AOTScripts.render.post;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>The blur effects on the GL device: a noisy image comes out smoother with the same brightness.</summary>
[Collection("Window")]
public sealed class BlurRenderTests
{
    private const int S = GlPostScene.Size;

    [Fact]
    public void TheDualKawaseBlurLowersTheVarianceOfANoisyImageAndKeepsItsMean()
    {
        using var scene = GlPostScene.Open("Dual blur", Pixels.Noise(S));
        var blur = scene.Profile.Add<DualBlur>();
        var before = scene.Render("post-dualblur-before.png");
        blur.loopStep.Override(3);

        var after = scene.Render("post-dualblur-after.png");

        // GL records errors instead of throwing, so a failed call would go unnoticed without this
        // check.
        Assert.Equal(0, scene.Host.GlErrorCount);
        var (meanBefore, varianceBefore) = Pixels.Stats(before, S);
        var (meanAfter, varianceAfter) = Pixels.Stats(after, S);
        // Guards the input: on an image that is already smooth the ratio below would say little.
        Assert.True(varianceBefore > 3000, $"the noise has variance {varianceBefore}");
        Assert.True(varianceAfter < varianceBefore * 0.1, $"variance {varianceBefore} -> {varianceAfter}");
        Assert.InRange(meanAfter, meanBefore - 6, meanBefore + 6);
    }

    /// <summary>
    /// Both sizes of the working target have to meet the same limits, so reducing it may not shift
    /// the brightness.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheBokehBlurLowersTheVarianceOfANoisyImageAndKeepsItsMean(int downSample)
    {
        using var scene = GlPostScene.Open("Bokeh blur", Pixels.Noise(S));
        var blur = scene.Profile.Add<CircleBukehBlur>();
        var before = scene.Render("post-bokeh-before.png");
        blur.blurRadius.Override(1.5f);
        blur.downSmaple.Override(downSample);

        var after = scene.Render($"post-bokeh-after-{downSample}.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        var (meanBefore, varianceBefore) = Pixels.Stats(before, S);
        var (meanAfter, varianceAfter) = Pixels.Stats(after, S);
        Assert.True(varianceAfter < varianceBefore * 0.15, $"variance {varianceBefore} -> {varianceAfter}");
        // Bright samples weigh more, so the image may brighten a little, never darken.
        Assert.InRange(meanAfter, meanBefore - 3, meanBefore + 15);
    }

    [Fact]
    public void TheRadialBlurSmearsTheImageAwayFromItsCentreMoreThanNearIt()
    {
        // Blocks of 8 pixels are coarse enough for the short smear near the centre to change
        // little, while the long one at the edge crosses several blocks.
        using var scene = GlPostScene.Open("Radial blur", Pixels.Noise(S, block: 8));
        var blur = scene.Profile.Add<RadialBlur>();
        var before = scene.Render("post-radial-before.png");
        blur.loopStep.Override(8);
        blur.blurRadius.Override(4f);

        var after = scene.Render("post-radial-after.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        // A 16 x 16 window around the middle, set against a 24 x 24 window in the corner at 0, 0.
        double centre = Pixels.Change(before, after, S, S / 2 - 8, S / 2 - 8, 16);
        double corner = Pixels.Change(before, after, S, 0, 0, 24);
        // The absolute limit is needed as well: with almost no change at the centre, a tiny one in
        // the corner would already be more than twice as large.
        Assert.True(corner > centre * 2 && corner > 20, $"change near the centre {centre}, in the corner {corner}");
        // Change alone could come from shifted pixels; the lower variance shows that the corner
        // was averaged.
        Assert.True(Pixels.Stats(after, S, 0, 0, 24).Variance < Pixels.Stats(before, S, 0, 0, 24).Variance * 0.6);
    }

    [Fact]
    public void TwoBlursInOnePassRenderOneAfterTheOtherThroughBothTemporaries()
    {
        using var scene = GlPostScene.Open("Two blurs", Pixels.Noise(S));
        var dual = scene.Profile.Add<DualBlur>();
        var bokeh = scene.Profile.Add<CircleBukehBlur>();
        dual.loopStep.Override(1);
        var dualOnly = scene.Render("post-two-blurs-dual-only.png");
        bokeh.blurRadius.Override(1.5f);

        var both = scene.Render("post-two-blurs-both.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        // The reference is the image with one blur, not the raw noise, so the second effect has to
        // smooth further on top of the first.
        Assert.True(Pixels.Stats(both, S).Variance < Pixels.Stats(dualOnly, S).Variance * 0.5,
            $"variance {Pixels.Stats(dualOnly, S).Variance} with one blur, {Pixels.Stats(both, S).Variance} with two");
    }
}
