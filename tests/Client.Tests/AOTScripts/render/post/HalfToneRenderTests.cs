/*
 * Renders the looks of HalfTone in a hidden GL window and judges them by the pixels read back.
 * GlPostScene.Open fills the image with a known pattern, the test overrides parameters on the
 * profile's effect, and Render runs a frame, saves a PNG and returns the RGBA bytes with rows from
 * the bottom. The limits are loose, so they test the character of a look and not exact colours.
 * The tests share the "Window" collection, so xUnit does not run them in parallel with each other.
 */
using System.Numerics;
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>The half-tone looks on the GL device.</summary>
[Collection("Window")]
public sealed class HalfToneRenderTests
{
    private const int S = GlPostScene.Size;

    [Fact]
    public void TheHalfToneLookScreensAGreyImageIntoDarkDotsOnACellGridAndOpaqueObjectsDrawOverIt()
    {
        using var scene = GlPostScene.Open("Half-tone", Pixels.Solid(S, 128, 128, 128));
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(40f, 30f, 0f);
        var cube = new GameObject("Cube").AddComponent<MeshRenderer>();
        cube.Primitive = PrimitiveType.Cube;
        var red = new Material(Shader.Find(EngineShaders.Lit)!, "Red");
        red.SetColor("_Color", Color.Red);
        cube.SharedMaterial = red;
        var effect = scene.Profile.Add<HalfTone>();
        effect.mode.Override(HalfTone.PostTypes.HalfTone);
        effect.tilling.Override(8f);

        var frame = scene.Render("post-halftone-dots.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        // 8 cells up the 128-pixel image: dots centred every 16 pixels, the grey source between them.
        const int cell = S / 8;
        // The chosen cells lie near the border, clear of the cube in the middle. For cell (7, 7)
        // the dot centre is pixel 120 and the gap is sampled at 113, one pixel inside the cell's
        // corner.
        foreach (var (cx, cy) in new[] { (0, 0), (1, 0), (0, 6), (7, 7), (6, 1), (7, 0) })
        {
            var centre = Pixels.At(frame, S, cx * cell + cell / 2, cy * cell + cell / 2);
            var between = Pixels.At(frame, S, cx * cell + 1, cy * cell + 1);
            Assert.True(centre.R < 40 && centre.G < 40, $"cell ({cx}, {cy}) centre {centre}");
            // Brackets the source grey of 128, so the gap must be left nearly unchanged.
            Assert.InRange(between.G, (byte)115, (byte)140);
        }
        // The cube is drawn after the effect, so its faces carry no dots.
        var face = Pixels.At(frame, S, S / 2, S / 2);
        // Neither the grey gap, with green near 128, nor a dark dot, with red below 40, could pass
        // for the cube's face.
        Assert.True(face.R > 60 && face.G < 10, $"cube face {face}");
    }

    [Fact]
    public void TheDeColourStepTakesTheColourOutBeforeThePlainLook()
    {
        using var scene = GlPostScene.Open("Half-tone de-colour", Pixels.Solid(S, 200, 40, 40));
        var effect = scene.Profile.Add<HalfTone>();
        effect.mode.Override(HalfTone.PostTypes.Normal);
        // Rendered before the de-colour override as the reference: the plain look must return the
        // source colour exactly.
        var plain = scene.Render("post-halftone-normal.png");
        effect.deColor.Override(1f);

        var grey = scene.Render("post-halftone-decolour.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        Assert.Equal(((byte)200, (byte)40, (byte)40), Pixels.At(plain, S, 10, 10));
        var g = Pixels.At(grey, S, 10, 10);
        // The three channels must agree to within 2 steps, and the grey must lie between the
        // source's 40 and 200, so an image faded to black or white fails.
        Assert.True(Math.Abs(g.R - g.G) <= 2 && Math.Abs(g.G - g.B) <= 2 && g.R is > 70 and < 100, $"de-coloured {g}");
    }

    [Fact]
    public void TheBlurLookSmoothsANoisyImage()
    {
        using var scene = GlPostScene.Open("Half-tone blur", Pixels.Noise(S));
        var effect = scene.Profile.Add<HalfTone>();
        effect.mode.Override(HalfTone.PostTypes.Normal);
        // The reference goes through the same effect in its plain look, so the drop in variance to
        // under a tenth comes from the blur settings.
        var before = scene.Render("post-halftone-blur-before.png");
        effect.mode.Override(HalfTone.PostTypes.Blur);
        effect.loopStep.Override(3);
        effect.downSmaple.Override(2);

        var after = scene.Render("post-halftone-blur-after.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        Assert.True(Pixels.Stats(after, S).Variance < Pixels.Stats(before, S).Variance * 0.1);
    }

    [Fact]
    public void TheDiagonalLookDrawsStripesThatRunAtFortyFiveDegrees()
    {
        using var scene = GlPostScene.Open("Half-tone diagonal", Pixels.Solid(S, 255, 255, 255));
        var effect = scene.Profile.Add<HalfTone>();
        effect.mode.Override(HalfTone.PostTypes.Diagonal);
        effect.speed.Override(0f);

        var frame = scene.Render("post-halftone-diagonal.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        int dark = 0, light = 0, offDiagonal = 0;
        // The ranges stop one short at the top and start at 1 on the left, because each pixel is
        // compared with its neighbour at (x - 1, y + 1). That makes 127 by 127 pixels.
        for (int y = 0; y < S - 1; y++)
        {
            for (int x = 1; x < S; x++)
            {
                bool isDark = Pixels.Luma(frame, S, x, y) < 60;
                if (isDark)
                    dark++;
                else
                    light++;
                // Along a stripe (one pixel right, one down) the colour stays the same, bar the stripe edges.
                if (isDark != Pixels.Luma(frame, S, x - 1, y + 1) < 60)
                    offDiagonal++;
            }
        }
        // Needs at least 4097 pixels of each kind, about a quarter of those visited, so that a
        // blank image cannot pass as having no changes along the diagonal.
        Assert.True(dark > S * S / 4 && light > S * S / 4, $"{dark} dark, {light} light");
        // At most 326 mismatches, about 2 percent. Stripes at another angle would cross the
        // diagonal and change far more often.
        Assert.True(offDiagonal < S * S / 50, $"{offDiagonal} changes along the diagonal");
    }

    [Fact]
    public void TheGlitchLookSlidesWholeBandsSideways()
    {
        using var scene = GlPostScene.Open("Half-tone glitch", Pixels.Halves(S));
        var effect = scene.Profile.Add<HalfTone>();
        effect.mode.Override(HalfTone.PostTypes.Glitch);
        effect.glitchParams.Override(new Vector3(1f, 0f, 1f));

        var frame = scene.Render("post-halftone-glitch.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        // The black-to-white edge of each row, which sits in the middle of the source.
        var edges = Enumerable.Range(0, S).Select(y => Enumerable.Range(0, S).First(x => Pixels.Luma(frame, S, x, y) > 128)).ToList();
        // The edge starts at x = 64. Some rows must have moved by more than a pixel while others
        // stay put, so sliding the whole image does not pass.
        Assert.Contains(edges, e => Math.Abs(e - S / 2) > 1);
        Assert.Contains(edges, e => e == S / 2);
        // Rows of one band move together.
        int changes = edges.Zip(edges.Skip(1)).Count(p => p.First != p.Second);
        // The 128 rows form 127 neighbouring pairs. Fewer than 24 jumps means that rows move in
        // bands; shifting each row by itself would make nearly every pair differ.
        Assert.True(changes < 24, $"{changes} edge jumps between neighbouring rows");
    }
}

