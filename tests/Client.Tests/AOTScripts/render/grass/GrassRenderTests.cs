/*
 * Renders a small grass scene on a GL device and checks it at three levels: pixels of the captured
 * frame, counts and positions read back from buffers, and texels of the maps the data pass draws.
 * Field builds the hidden host, camera, light, two planes, feature and grass renderer, and each
 * test makes and disposes its own. The map tests turn world positions into texels with constants
 * that follow from Field's camera position, drawDistance and textureUpdateThreshold, so changing
 * any of these means working out the constants again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Client.AOTScripts.render.grass;
using Engine.Assets;
using Engine.Graphics;
using Engine.Loop;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.grass;

/// <summary>
/// The grass pair on the real GL device under Xvfb: a grass field (x from -10 to 0) beside bare ground (x from 0
/// to 10), seen from behind and above; frames and maps are saved under TestOutput/Grass.
/// </summary>
[Collection("Window")]
public sealed class GrassRenderTests
{
    private const int Width = 320;
    private const int Height = 240;

    private sealed class Field : IDisposable
    {
        public Field(string title)
        {
            // The grass instance and the screenshot request are static and outlive a host, so they
            // are cleared before this scene sets its own.
            GrassWorld.ResetStatics();
            Host = new DesktopHost(new DesktopHostOptions
            {
                Width = Width,
                Height = Height,
                Hidden = true,
                Title = title,
                FixedStep = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60),
            });
            Host.Runtime.Log.MirrorToConsole = false;
            Camera = GrassWorld.AddCamera("Main Camera", new Vector3(0f, 4f, -7f), main: true, lookAt: new Vector3(0f, 0f, 0.5f));
            // The cast keeps the division in floats; 320 / 240 in integers would give 1 instead of
            // 1.333.
            Camera.Aspect = Width / (float)Height;
            Camera.BackgroundColor = Color.Black;
            var sun = new GameObject("Sun").AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
            GrassWorld.AddRenderer("Grass Field", Resources.Load<Material>("Shaders/Grass/Materials/GrassField")!, new Vector3(-5f, 0f, 0f), PrimitiveType.Plane, 0);
            GrassWorld.AddRenderer("Bare Ground", Resources.Load<Material>("Shaders/Grass/Materials/BareGround")!, new Vector3(5f, 0f, 0f), PrimitiveType.Plane, 0);
            Feature = new GrassDataRendererFeature
            {
                heightMapLayer = LayerMask.Everything,
                groundLayerMask = LayerMask.Everything,
                heightMapMat = Resources.Load<Material>("Shaders/Grass/Materials/GrassHeightMap"),
                computeShader = Resources.Load<ComputeShader>("Shaders/Grass/GrassPositions"),
            };
            var asset = new RendererAsset("Grass Renderer");
            asset.Features.Add(Feature);
            RenderPipeline.Of(Host.Runtime).Asset = asset;
            // Two of the tunables set below fix the maps' reach, 25 + 2 = 27 units each way from
            // the centre, and maxBufferCount 0.2 means room for 200,000 positions.
            Grass = new GameObject("Grass").AddComponent<InfiniteGrassRenderer>();
            Grass.grassMaterial = Resources.Load<Material>("Shaders/Grass/Materials/InfiniteGrass");
            (Grass.drawDistance, Grass.fullDensityDistance, Grass.spacing, Grass.textureUpdateThreshold, Grass.maxBufferCount) = (25f, 20f, 0.1f, 2f, 0.2f);
            Grass.previewVisibleGrassCount = true;
        }

        public DesktopHost Host { get; }

        public Camera Camera { get; }

        public GrassDataRendererFeature Feature { get; }

        public InfiniteGrassRenderer Grass { get; }

        public GrassDataRendererFeature.GrassDataPass Pass => Feature.grassDataPass!;

        public void Dispose()
        {
            // The host goes first, so whatever its teardown does to the statics is cleared too.
            Host.Dispose();
            GrassWorld.ResetStatics();
        }
    }

    /// <summary>
    /// Green must lead by a ratio, not just be present: (80, 120, 60) passes because 120 &gt; 104
    /// and 120 &gt; 90, while a grey (120, 120, 120) fails. The floor of 60 keeps dark pixels out,
    /// where a tiny difference already makes a large ratio.
    /// </summary>
    private static bool IsGrass((byte R, byte G, byte B, byte A) p) => p.G > 60 && p.G > p.R * 1.3f && p.G > p.B * 1.5f;

    /// <summary>Grass-coloured pixels in a part of the frame (fractions of the width and height from the top-left).</summary>
    private static (int Grass, int Total) CountGrass(Texture frame, float x0, float x1, float y0, float y1)
    {
        int grass = 0, total = 0;
        // The end row and column are left out, so 0.05 to 0.45 of a width of 320 covers columns 16
        // to 143 and adjoining parts count no pixel twice.
        for (int y = (int)(y0 * frame.Height); y < (int)(y1 * frame.Height); y++)
        {
            for (int x = (int)(x0 * frame.Width); x < (int)(x1 * frame.Width); x++)
            {
                total++;
                if (IsGrass(frame.GetPixel(x, y)))
                    grass++;
            }
        }
        return (grass, total);
    }

    [Fact]
    public void GrassGrowsOnTheFieldAndNowhereElse()
    {
        using var field = new Field("Grass field");

        field.Host.RunFrame();
        var frame = field.Host.RunFrameAndCapture(GrassPng.OutputPath("grass-field.png"));

        Assert.Equal(0, field.Host.GlErrorCount);
        // The two parts stop short of each other, at 0.45 and 0.6 of the width, to leave out the
        // seam between the planes.
        var (onField, fieldPixels) = CountGrass(frame, 0.05f, 0.45f, 0.35f, 0.95f);
        var (onBare, barePixels) = CountGrass(frame, 0.6f, 0.98f, 0.35f, 0.95f);
        // The left part holds 128 x 144 = 18,432 pixels, so more than 4,608 must be grass; soil
        // may show between the blades.
        Assert.True(onField > fieldPixels / 4, $"{onField} of {fieldPixels} field pixels are grass");
        Assert.Equal(0, onBare);

        // The same scene without the renderer: the field shows its soil.
        field.Grass.Enabled = false;
        field.Host.RunFrame();
        var bare = field.Host.RunFrameAndCapture(GrassPng.OutputPath("grass-field-off.png"));
        // Zero over the whole frame shows that the soil itself never passes IsGrass, so the pixels
        // counted earlier came from blades.
        Assert.Equal(0, CountGrass(bare, 0f, 1f, 0f, 1f).Grass);
        // An empty right-hand part would make the zero count on bare ground pass without looking
        // at a pixel.
        Assert.True(barePixels > 0);
    }

    [Fact]
    public void TheKernelPlacesBladesOnlyOnTheFieldAndItsCountBecomesTheInstanceCount()
    {
        using var field = new Field("Grass positions");

        field.Host.RunFrames(2);

        Assert.Equal(0, field.Host.GlErrorCount);
        // An indexed indirect draw takes five words: the index count per instance comes first and
        // the instance count second.
        var args = new uint[5];
        field.Grass.argsBuffer!.GetData(args);
        var count = new uint[1];
        field.Grass.tBuffer!.GetData(count);
        uint blades = args[1];
        // The range includes both ends, so the upper one is capacity less one: a buffer filled to
        // the brim fails, since it could be hiding blades that found no room.
        Assert.InRange(blades, 1000u, 200_000u - 1);
        Assert.Equal(blades, count[0]);
        Assert.Equal(63u, args[0]);
        // Reads just the counted positions, three floats each; the kernel appended nothing past
        // them.
        var positions = new float[blades * 3];
        field.Pass.grassPositionsBuffer!.GetData(positions);
        for (int i = 0; i < positions.Length; i += 3)
        {
            var p = new Vector3(positions[i], positions[i + 1], positions[i + 2]);
            // The field spans x from -10 to 0 and z from -5 to 5; the margin of 0.1 is one spacing
            // step.
            Assert.True(p.X is >= -10.1f and <= 0.1f && p.Z is >= -5.1f and <= 5.1f && MathF.Abs(p.Y) < 0.05f, $"blade {i / 3} at {p}");
        }
        // The overlay's count arrives a frame after it was copied.
        field.Host.RunFrame();
        Assert.NotEqual(0u, field.Grass.visibleCount[0]);
    }

    [Fact]
    public void TheMapsCoverTheSquareAroundTheSnappedCentreSeenFromAbove()
    {
        using var field = new Field("Grass maps");

        field.Host.RunFrame();

        var device = RenderDevice.Of(field.Host.Runtime);
        var pass = field.Pass;
        // The mask and height maps hold two floats per texel, hence the factor 2 in Texel's index;
        // the ground capture holds four bytes.
        var mask = MemoryMarshal.Cast<byte, float>(device.ReadPixels(pass.maskRT!.RenderTexture)).ToArray();
        var height = MemoryMarshal.Cast<byte, float>(device.ReadPixels(pass.heightRT!.RenderTexture)).ToArray();
        var ground = device.ReadPixels(pass.groundScreenshotRT!.RenderTexture);
        // Camera at (0, 4, -7) with a threshold of 2: centre (0, -8); the square reaches 25 + 2 units each way.
        (float R, float G) Texel(float[] map, float x, float z)
        {
            // Shifts the square's edge to 0 and scales 54 units to 2048 texels: x = -5 gives 22 /
            // 54 * 2048 = 834.4, column 834, and z = 0 gives 35 / 54 * 2048 = 1327.4, row 1327.
            // Points outside the square are not caught and would read a wrong texel or throw.
            int u = (int)((x - 0f + 27f) / 54f * 2048f);
            int v = (int)((z + 8f + 27f) / 54f * 2048f);
            int i = (v * 2048 + u) * 2;
            return (map[i], map[i + 1]);
        }
        Assert.Equal((1f, 1f), Texel(mask, -5f, 0f));
        Assert.Equal((1f, 1f), Texel(mask, -9f, 4f));
        // Bare ground has no density but still writes its height, which tells it apart from the
        // points off both planes, where both channels are 0.
        Assert.Equal((0f, 1f), Texel(mask, 5f, 0f));
        Assert.Equal((0f, 0f), Texel(mask, -15f, 0f));
        Assert.Equal((0f, 0f), Texel(mask, -5f, 8f));
        var box = pass.CalculateCameraBounds(field.Camera, field.Grass.drawDistance);
        var (h, covered) = Texel(height, -5f, 0f);
        Assert.Equal(1f, covered);
        // The height map stores a fraction of the camera box's vertical extent, so it takes the
        // same box to turn it back into a world height, here the plane's 0.
        Assert.Equal(0f, box.Min.Y + h * box.Size.Y, 2);
        Assert.Equal((0f, 0f), Texel(height, -15f, 0f));
        SaveMaps(mask, ground);
    }

    [Fact]
    public void AScreenshotRequestIsAnsweredWithTheGroundSeenFromAbove()
    {
        using var field = new Field("Grass screenshot");
        Texture? shot = null;
        // Set after the Field is built, because its constructor clears both statics.
        GrassScreenshotRequest.OnScreenshotReady = texture => shot = texture;
        GrassScreenshotRequest.RequestScreenshot = true;

        field.Host.RunFrames(3);

        Assert.Equal(0, field.Host.GlErrorCount);
        Assert.NotNull(shot);
        Assert.Equal((2048, 2048), (shot!.Width, shot.Height));
        PngEncoder.Save(GrassPng.OutputPath("grass-screenshot.png"), shot.Pixels, shot.Width, shot.Height, bottomUp: false);
        // The same square as the maps, top row first: world +z at the top.
        (byte R, byte G, byte B) At(float x, float z)
        {
            int u = (int)((x + 27f) / 54f * 2048f);
            // The image starts with its top row, so the map's row is flipped: z = 0 is row 1327
            // from the bottom and 2047 - 1327 = 720 from the top.
            int v = 2047 - (int)((z + 8f + 27f) / 54f * 2048f);
            var p = shot.GetPixel(u, v);
            return (p.R, p.G, p.B);
        }
        static int Sum((byte R, byte G, byte B) p) => p.R + p.G + p.B;
        Assert.True(Sum(At(-5f, 0f)) > 30, $"field {At(-5f, 0f)}");
        Assert.True(Sum(At(5f, 0f)) > 30, $"bare ground {At(5f, 0f)}");
        // This point and the next lie inside the captured square, whose z runs from -35 to 19, but
        // off both planes, so they must be pure black.
        Assert.Equal(((byte)0, (byte)0, (byte)0), At(-20f, 12f));
        Assert.Equal(((byte)0, (byte)0, (byte)0), At(20f, -25f));
    }

    /// <summary>The mask (density red, height green) and the ground capture, an eighth of their size.</summary>
    private static void SaveMaps(float[] mask, byte[] ground)
    {
        const int size = 256;
        var maskImage = new byte[size * size * 4];
        var groundImage = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Picks one texel in each 8 x 8 block without averaging. The index counts texels,
                // so the mask scales it by 2 floats and the ground by 4 bytes.
                int source = (y * 8 * 2048) + x * 8;
                int o = (y * size + x) * 4;
                // Clamped before the cast, because a value outside 0 to 1 would not fit a byte.
                maskImage[o] = (byte)(Math.Clamp(mask[source * 2], 0f, 1f) * 255f);
                maskImage[o + 1] = (byte)(Math.Clamp(mask[source * 2 + 1], 0f, 1f) * 255f);
                maskImage[o + 3] = 255;
                Array.Copy(ground, source * 4, groundImage, o, 4);
                // Overwrites the copied alpha, so the saved image is opaque whatever the capture
                // stored there.
                groundImage[o + 3] = 255;
            }
        }
        GrassPng.WriteBottomUp("grass-mask-map.png", maskImage, size, size);
        GrassPng.WriteBottomUp("grass-ground-map.png", groundImage, size, size);
    }
}
