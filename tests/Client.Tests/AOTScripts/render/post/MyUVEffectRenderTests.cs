/*
 * Renders a half black, half white image through MyUVEffect on the GL device and checks that
 * pixels move across the edge but only near it. One image is taken before the toggle is overridden
 * and one after, and both are read pixel by pixel.
 */
using Client.AOTScripts.render.post;

namespace Client.Tests.AOTScripts.render.post;

[Collection("Window")]
public sealed class MyUVEffectRenderTests
{
    private const int S = GlPostScene.Size;

    [Fact]
    public void TheMaskBendsTheImageSoWhiteSpillsAcrossTheEdgeWhileFarPixelsKeepTheirSide()
    {
        using var scene = GlPostScene.Open("UV effect", Pixels.Halves(S));
        var effect = scene.Profile.Add<MyUVEffect>();
        var before = scene.Render("post-uv-before.png");
        effect.toggle.Override(true);
        effect.tilling.Override(20);

        var after = scene.Render("post-uv-after.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        int spilled = 0;
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                double l = Pixels.Luma(after, S, x, y);
                // The effect is already in the profile for the first image but not overridden, so
                // the pattern must come through exactly.
                Assert.True(Pixels.Luma(before, S, x, y) == (x < S / 2 ? 0 : 255), "the pattern");
                // Columns more than 26 pixels from the edge must keep their side; the band between
                // is where spilling is counted.
                if (x < S / 2 - 26)
                    Assert.True(l < 5, $"({x}, {y}) far on the black side is {l}");
                else if (x >= S / 2 + 26)
                    Assert.True(l > 200, $"({x}, {y}) far on the white side is {l}");
                else if (x < S / 2 && l > 100)
                    spilled++;
            }
        }
        // A per-pixel colour change keeps black black: only moved pixels light the black side.
        Assert.True(spilled > S * 2, $"{spilled} black pixels took white from across the edge");
    }
}
