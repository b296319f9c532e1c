/*
 * Renders a red cube on light grey twice, without and with the outline, and compares the two
 * read-backs pixel by pixel. The first image also tells where the cube is, so camera, light and
 * cube must not change between the renders. Pixels may turn dark only close to the cube, those
 * farther away must stay identical, and the middle of the cube must stay red.
 */
using System.Numerics;
using Client.AOTScripts.render.post;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Window")]
public sealed class PostOutLineRenderTests
{
    private const int S = GlPostScene.Size;

    [Fact]
    public void ABlackOutlineDarkensTheBackgroundAlongTheSilhouetteOfACubeAndNothingElse()
    {
        using var scene = GlPostScene.Open("Outline");
        scene.Asset.RequireNormalsTexture = true;
        scene.Camera.BackgroundColor = new Color(0.8f, 0.8f, 0.8f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(40f, 30f, 0f);
        var cube = new GameObject("Cube").AddComponent<MeshRenderer>();
        cube.Primitive = PrimitiveType.Cube;
        cube.Transform.EulerAngles = new Vector3(20f, 35f, 0f);
        var red = new Material(Shader.Find(EngineShaders.Lit)!, "Red");
        red.SetColor("_Color", Color.Red);
        cube.SharedMaterial = red;
        var outline = scene.Profile.Add<PostOutLine>();
        outline.color.Override(Color.Black);
        // Corners three texels apart: the edge shows on both sides of the silhouette.
        outline.scale.Override(3f);
        // The toggle is not overridden yet, so this image is the reference without an outline.
        var before = scene.Render("post-outline-before.png");
        outline.toggle.Override(true);

        var after = scene.Render("post-outline-after.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        // Grey has equal red and green and fails this test, while the lit red faces pass it by a
        // margin of more than 30 levels.
        bool IsCube(int x, int y)
        {
            var p = Pixels.At(before, S, x, y);
            return p.R > p.G + 30;
        }
        // Searches the 7 by 7 block around the pixel, matching the outline scale of 3. Clamping
        // keeps the lookup inside the image, so at x = 0 the columns -3 to -1 all read column 0.
        bool NearCube(int x, int y)
        {
            for (int dy = -3; dy <= 3; dy++)
            {
                for (int dx = -3; dx <= 3; dx++)
                {
                    int px = Math.Clamp(x + dx, 0, S - 1), py = Math.Clamp(y + dy, 0, S - 1);
                    if (IsCube(px, py))
                        return true;
                }
            }
            return false;
        }
        int darkened = 0;
        for (int y = 0; y < S; y++)
        {
            for (int x = 0; x < S; x++)
            {
                var a = Pixels.At(after, S, x, y);
                var b = Pixels.At(before, S, x, y);
                // The bright green value in the reference limits this to background pixels, as the
                // red faces have little green.
                bool dark = a.G < 40 && b.G > 150;
                if (dark)
                {
                    darkened++;
                    Assert.True(NearCube(x, y), $"({x}, {y}) darkened away from the cube");
                }
                else if (!NearCube(x, y))
                {
                    // Pixels near the cube that changed without becoming dark are tolerated; only
                    // those farther off must match exactly.
                    Assert.Equal(b, a);
                }
            }
        }
        // Without this lower bound the test would also pass if no outline were drawn.
        Assert.True(darkened > 150, $"{darkened} background pixels on the silhouette darkened");
        // The faces are drawn after the outline: still red.
        var face = Pixels.At(after, S, S / 2, S / 2);
        Assert.True(face.R > 60 && face.G < 10, $"face {face}");
    }
}
