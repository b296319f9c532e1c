/*
 * Renders frames in a hidden window and reads pixels back to show that the character and enemy
 * effects reach the screen. Each test places cubes whose forward pass is red or white and whose
 * effect pass, where they have one, turns the published globals into a colour. It then installs
 * the feature, runs one frame, captures the next and samples the image where each cube's centre
 * projects. A cube that still shows its forward colour was skipped by the effect.
 */
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Graphics;
using Engine.Mathematics;

namespace Client.Tests.AOTScripts.render.features;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with the other window
/// tests.
/// </summary>
[Collection("Window")]
public sealed class CharacterVFXFeatureRenderTests
{
    [Fact]
    public void OnlyTaggedRenderersOnTheDrawnLayersShowTheEffectPassWithThePublishedValues()
    {
        using var host = FeatureScene.Open("Character effect layer");
        var camera = FeatureScene.Camera();
        var tagged = FeatureScene.Renderer("Tagged", FeatureScene.Of(FeatureShaders.CharacterVfx, "Tagged"), new Vector3(-1.5f, 0f, 0f));
        var plain = FeatureScene.Renderer("Plain", FeatureScene.Of(FeatureShaders.Plain, "Plain"), new Vector3(1.5f, 0f, 0f));
        // Layer 31 lies outside the feature's default mask, so this cube must stay red although
        // its shader has the effect pass.
        var hidden = FeatureScene.Renderer("Layer 31", FeatureScene.Of(FeatureShaders.CharacterVfx, "Layer 31"), new Vector3(0f, 1.2f, 0f), layer: 31);
        var feature = new CharacterVFXFeature { settings = { WireFrameColor = new Color(0f, 1f, 0f, 1f), WireFrameTilling = 50f } };
        FeatureScene.Use(host.Runtime, feature);

        host.RunFrame();
        var frame = host.RunFrameAndCapture(FeatureScene.OutputPath("character-vfx.png"));

        Assert.Equal(0, host.GlErrorCount);
        // (tilling / 100, colour green, vertex switch): the effect pass drew over the red forward pass.
        AssertNear((128, 255, 255), Pixel(frame, camera, tagged.Transform.Position));
        Assert.Equal((255, 255, 255), Rgb(Pixel(frame, camera, plain.Transform.Position)));
        Assert.Equal((255, 0, 0), Rgb(Pixel(frame, camera, hidden.Transform.Position)));
        // No cube covers this corner, so it keeps the camera's black background.
        Assert.Equal((0, 0, 0), Rgb(frame.GetPixel(2, 2)));

        // The settings change without a ValidateSettings call, so the next frame alone must pick
        // them up: 100 / 100, green 1 and switch 0 give (255, 255, 0).
        feature.settings.VertAni = false;
        feature.settings.WireFrameTilling = 100f;
        frame = host.RunFrameAndCapture();
        AssertNear((255, 255, 0), Pixel(frame, camera, tagged.Transform.Position));
    }

    [Fact]
    public void TheEnemyLayerShowsItsTextureTimesItsColourOnlyOnItsLayer()
    {
        using var host = FeatureScene.Open("Enemy effect layer");
        var camera = FeatureScene.Camera();
        var enemy = FeatureScene.Renderer("Enemy", FeatureScene.Of(FeatureShaders.EnemyVfx, "Enemy"), new Vector3(-1f, 0f, 0f), layer: 8);
        var other = FeatureScene.Renderer("Other", FeatureScene.Of(FeatureShaders.EnemyVfx, "Other"), new Vector3(1f, 0f, 0f), layer: 9);
        var feature = new EnemyVFXFeature
        {
            settings = { layerMask = 1 << 8, mainColor = new Color(1f, 0.5f, 1f, 1f), tex = Texture.Solid(2, 2, 0, 255, 255, 255, "Cyan") },
        };
        FeatureScene.Use(host.Runtime, feature);

        host.RunFrame();
        var frame = host.RunFrameAndCapture(FeatureScene.OutputPath("enemy-vfx.png"));

        Assert.Equal(0, host.GlErrorCount);
        // The cyan texel (0, 1, 1) times the colour (1, 0.5, 1) is (0, 0.5, 1), about (0, 128,
        // 255) in bytes.
        AssertNear((0, 128, 255), Pixel(frame, camera, enemy.Transform.Position));
        Assert.Equal((255, 0, 0), Rgb(Pixel(frame, camera, other.Transform.Position)));
    }

    private static (byte R, byte G, byte B, byte A) Pixel(Texture frame, Engine.Rendering.Camera camera, Vector3 world)
    {
        var (x, y) = FeatureScene.Pixel(camera, world, frame.Width, frame.Height);
        return frame.GetPixel(x, y);
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    /// <summary>
    /// Lets each colour channel differ by up to 2, because a value such as 0.5 falls between two
    /// byte steps (127.5). Alpha is not compared.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B, byte A) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 2 && Math.Abs(expected.G - actual.G) <= 2 && Math.Abs(expected.B - actual.B) <= 2,
            $"expected {expected}, got {actual}");
}
