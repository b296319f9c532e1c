/*
 * Runs the grass data pass for whole frames against a recording back end, then checks what it did
 * from the log of back-end calls, the values bound to the compute kernel, the shader globals and
 * the created render targets. Most tests build a GrassWorld, change one input, run one or more
 * frames and compare. PassSlice cuts one execution of the pass out of the log, so the exact
 * strings and their order are the contract. A changed feature setting is followed by Create before
 * the next frame. Small helpers at the end fail by name when a value was not set, and two probe
 * types look at state between passes and in the middle of a frame.
 */
using System.Numerics;
using Client.AOTScripts.render.grass;
using Engine.Core;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.grass;

/// <summary>The grass data pass on a recording back end: targets, order of captures, values for the kernel, counter copies.</summary>
[Collection(GrassCollection.Name)]
public sealed class GrassDataPassTests
{
    /// <summary>
    /// One row for each map: the key Target understands, the colour format and the depth bits. The
    /// row order matters too, because the persistence test walks these rows and expects the mask at
    /// index 2.
    /// </summary>
    public static TheoryData<string, RenderTextureFormat, int> Targets => new()
    {
        { "height", RenderTextureFormat.Rg32F, 0 },
        { "heightDepth", RenderTextureFormat.R32F, 32 },
        { "mask", RenderTextureFormat.Rg32F, 0 },
        { "color", RenderTextureFormat.Rgba32F, 0 },
        { "slope", RenderTextureFormat.Rgba32F, 0 },
        { "ground", RenderTextureFormat.Rgba8, 0 },
    };

    /// <summary>
    /// Reads the pass's field afresh on each call, so a map that was made again shows up as a
    /// different handle. The last arm catches "ground" but also a misspelt name, so a new row in
    /// Targets needs its own arm here.
    /// </summary>
    private static RTHandle? Target(GrassDataRendererFeature.GrassDataPass pass, string name) => name switch
    {
        "height" => pass.heightRT,
        "heightDepth" => pass.heightDepthRT,
        "mask" => pass.maskRT,
        "color" => pass.colorRT,
        "slope" => pass.slopeRT,
        _ => pass.groundScreenshotRT,
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void EachMapIsA2048SquareOfItsFormatWithBilinearClampSampling(string name, RenderTextureFormat format, int depth)
    {
        using var world = new GrassWorld();

        world.Host.RunFrame();

        var texture = Target(world.Pass, name)!.RenderTexture;
        Assert.Equal((2048, 2048, format, depth, 1), (texture.Width, texture.Height, texture.Format, texture.DepthBufferBits, texture.MsaaSamples));
        Assert.Equal((FilterMode.Bilinear, AddressMode.Clamp, false, 1, 0f, ""),
            (texture.FilterMode, texture.WrapMode, texture.IsShadowMap, texture.AnisoLevel, texture.MipMapBias, texture.Name));
    }

    /// <summary>
    /// Reference identity is the check: a kept map must be the same handle in a later frame. Two
    /// cameras over two frames run the pass four times and must still have created just six targets
    /// 2048 wide.
    /// </summary>
    [Fact]
    public void TheMapsPersistAcrossFramesAndCamerasAndADestroyedOneIsMadeAgain()
    {
        using var world = new GrassWorld();
        GrassWorld.AddCamera("Side Camera", new Vector3(6f, 2f, 0f), main: false).Depth = 1f;
        world.Host.RunFrames(2);
        var before = Targets.Select(row => Target(world.Pass, (string)row[0])).ToList();
        Assert.Equal(6, world.Recorder.CreatedTargets.Count(t => t.Width == 2048));

        // Destroys the texture while the pass still holds its handle, so the pass has to notice a
        // dead texture behind a handle that is not null.
        world.Pass.maskRT!.RenderTexture.DestroyNow();
        world.Host.RunFrame();

        var after = Targets.Select(row => Target(world.Pass, (string)row[0])).ToList();
        for (int i = 0; i < before.Count; i++)
        {
            // Index 2 is the mask row of Targets, the one map whose texture was destroyed.
            if (i == 2)
                Assert.NotSame(before[i], after[i]);
            else
                Assert.Same(before[i], after[i]);
        }
        // Six from the first frames plus the one replacement, so the other five maps were not made
        // again with it.
        Assert.Equal(7, world.Recorder.CreatedTargets.Count(t => t.Width == 2048));
        Assert.Equal(RenderTextureFormat.Rg32F, after[2]!.RenderTexture.Format);
    }

    /// <summary>
    /// Compares the whole slice, so an extra, lost or reordered back-end call fails the test. Each
    /// map's target is bound and cleared before its scope is pushed, and the dispatch comes after
    /// the captures.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OneCameraFrameCapturesEachMapInItsScopeThenDispatchesAndCopiesTheCount(bool preview)
    {
        using var world = new GrassWorld();
        world.Grass!.previewVisibleGrassCount = preview;

        world.Host.RunFrame();

        // The group counts are worked out from the grid size the kernel was really given, so the
        // expected dispatch follows the camera's box instead of fixed numbers.
        var kernel = world.Pass.computeShader!;
        var gridSize = Value(kernel, "_GridSize").Vector;
        string groups = $"{GrassMath.ThreadGroups((int)gridSize.X)},{GrassMath.ThreadGroups((int)gridSize.Y)},1";
        // The append counter is set to zero before the dispatch; otherwise positions would add to
        // those of the previous execution. The copy afterwards writes at byte 4 of argsBuffer, its
        // second 32-bit word, which is the instance count of the indirect draw.
        List<string> expected =
        [
            "push GrassDataPass",
            "target height|heightDepth", "clear color depth stencil",
            "push Grass Height Map RT", "draw HeightMap/HeightMap Plane", "pop",
            "target mask|-", "clear color depth stencil",
            "push Grass Mask RT", "draw Field/GrassMask Plane", "pop",
            "target color|-", "clear color depth stencil",
            "push Grass Color RT", "draw Field/GrassColor Plane", "pop",
            "target slope|-", "clear color depth stencil",
            "push Grass Slope RT", "draw Field/GrassSlope Plane", "pop",
            "target ground|-", "clear color depth stencil",
            "push GrassGround", "draw Field/GrassGround Plane", "pop",
            "setcounter grassPositionsBuffer=0",
            $"dispatch Grass/GrassPositions/CSMain {groups}",
            "counter grassPositionsBuffer>argsBuffer@4",
        ];
        // The preview adds a second copy of the same counter, to the start of tBuffer, and it must
        // still fall inside the pass's outer scope.
        if (preview)
            expected.Add("counter grassPositionsBuffer>tBuffer@0");
        expected.Add("pop");
        Assert.Equal(expected, world.PassSlice());
    }

    /// <summary>
    /// Checks by reference that shaders and kernel see the very objects the pass holds. A map made
    /// again without being published again would leave a stale texture in the globals.
    /// </summary>
    [Fact]
    public void TheMapsAndThePositionsArePublishedAsGlobalsAndBoundToTheKernel()
    {
        using var world = new GrassWorld();

        world.Host.RunFrame();

        var pass = world.Pass;
        var library = ShaderLibrary.Of(world.Runtime);
        Assert.Same(pass.maskRT!.RenderTexture, Global(library, "_GrassMaskMapRT").RenderTexture);
        Assert.Same(pass.colorRT!.RenderTexture, Global(library, "_GrassColorRT").RenderTexture);
        Assert.Same(pass.slopeRT!.RenderTexture, Global(library, "_GrassSlopeRT").RenderTexture);
        Assert.Same(pass.groundScreenshotRT!.RenderTexture, Global(library, "_GroundScreenshotRT").RenderTexture);
        Assert.Same(pass.grassPositionsBuffer, Global(library, "_GrassPositions").Buffer);
        // The height map goes to the kernel alone; the other sampled maps are published as
        // globals.
        Assert.False(library.TryGetGlobal("_GrassHeightMapRT", out _));
        var kernel = pass.computeShader!;
        Assert.Same(pass.heightRT!.RenderTexture, Value(kernel, "_GrassHeightMapRT").RenderTexture);
        Assert.Same(pass.maskRT.RenderTexture, Value(kernel, "_GrassMaskMapRT").RenderTexture);
        Assert.Same(pass.grassPositionsBuffer, Value(kernel, "_GrassPositions").Buffer);
    }

    /// <summary>
    /// Uses tunables that differ from one another, so two swapped bindings cannot pass unnoticed.
    /// </summary>
    [Fact]
    public void TheKernelGetsTheRendererTunablesTheMainCameraAndTheSnappedCentre()
    {
        using var world = new GrassWorld();
        world.Camera.Transform.Position = new Vector3(23.7f, 3f, -0.5f);
        var grass = world.Grass!;
        (grass.drawDistance, grass.fullDensityDistance, grass.spacing, grass.textureUpdateThreshold) = (25f, 12f, 0.75f, 10f);

        world.Host.RunFrame();

        var kernel = world.Pass.computeShader!;
        // Calculated after the frame from the same camera and draw distance. The camera has not
        // moved since, so this is the box the pass worked with.
        var box = world.Pass.CalculateCameraBounds(world.Camera, 25f);
        // Snapping rounds down to a multiple of the threshold, 10: 23.7 gives 20, and -0.5 gives
        // -10 rather than 0. The vector packs world X and Z into its x and y.
        Assert.Equal(new Vector4(20f, -10f, 0f, 0f), Value(kernel, "_CenterPos").Vector);
        Assert.Equal(new Vector4(23.7f, 3f, -0.5f, 0f), Value(kernel, "_CameraPosition").Vector);
        Assert.Equal((25f, 12f, 0.75f, 10f), (Value(kernel, "_DrawDistance").Float, Value(kernel, "_FullDensityDistance").Float,
            Value(kernel, "_Spacing").Float, Value(kernel, "_TextureUpdateThreshold").Float));
        Assert.Equal(new Vector4(box.Min, 0f), Value(kernel, "_BoundsMin").Vector);
        Assert.Equal(new Vector4(box.Max, 0f), Value(kernel, "_BoundsMax").Vector);
        // The start cell is rounded down and the cell count up. With spacing 0.75, a minimum of -1
        // would give -1.33 and so start at cell -2, below the box's edge.
        Assert.Equal(new Vector4(MathF.Floor(box.Min.X / 0.75f), MathF.Floor(box.Min.Z / 0.75f), 0f, 0f), Value(kernel, "_GridStartIndex").Vector);
        Assert.Equal(new Vector4(MathF.Ceiling(box.Size.X / 0.75f), MathF.Ceiling(box.Size.Z / 0.75f), 0f, 0f), Value(kernel, "_GridSize").Vector);
        // View comes before projection because System.Numerics multiplies row vectors from the
        // left.
        Assert.Equal(world.Camera.WorldToCameraMatrix * world.Camera.ProjectionMatrix, Value(kernel, "_VPMatrix").Matrix);
        // The override material gets the box's vertical range, the same box whose limits go to the
        // kernel.
        Assert.Equal(new Vector4(box.Min.Y, box.Max.Y, 0f, 0f), world.Pass.heightMapMat!.GetVector("_BoundsYMinMax"));
    }

    [Fact]
    public void TheCaptureBoxSpansTheViewportCornersFromTheNearPlaneToTheDrawDistanceGrownByOne()
    {
        using var world = new GrassWorld();
        var camera = world.Camera;
        camera.Transform.Position = Vector3.Zero;
        camera.Transform.Rotation = Quaternion.Identity;
        (camera.FieldOfView, camera.Aspect, camera.NearClipPlane) = (90f, 2f, 1f);

        // No frame runs in this test, so the feature's Create is called directly to have a pass to
        // ask for the box.
        world.Feature.Create();

        var box = world.Pass.CalculateCameraBounds(camera, 10f);

        // At 10 units a 90-degree view is 20 high and 40 wide; the near plane lies inside that.
        AssertNear(new Vector3(0f, 0f, 5.5f), box.Center);
        // At distance 10 the half-height is 10 · tan 45° = 10 and the half-width twice that,
        // giving 40 by 20; depth runs from 1 to 10, which is 9. One is added to each full size,
        // half a unit on either side, so the centre stays at 5.5.
        AssertNear(new Vector3(41f, 21f, 10f), box.Size);
    }

    /// <summary>
    /// Pins the axis directions and the depth range of the top-down matrices. A flipped axis would
    /// mirror the maps against the world positions that are used to look them up.
    /// </summary>
    [Fact]
    public void TheTopDownViewPutsWorldXRightAndWorldZUpOverTheSquareAroundTheCentre()
    {
        // Centre (20, -10), half-size 12, from height 8 down 16 units.
        var viewProjection = GrassDataRendererFeature.GrassDataPass.TopDownView(20f, 8f, -10f)
            * GrassDataRendererFeature.GrassDataPass.TopDownProjection(12f, 16f);

        // X runs from 20 - 12 = 8 to 32 and Z from -10 - 12 = -22 to 2. The top of the range,
        // height 8, maps to depth -1.
        AssertNear(new Vector3(-1f, -1f, -1f), Clip(new Vector3(8f, 8f, -22f)));
        AssertNear(new Vector3(1f, -1f, -1f), Clip(new Vector3(32f, 8f, -22f)));
        // The bottom lies at 8 - 16 = -8 and maps to depth 1, so depth covers -1 to 1 and grows
        // downwards.
        AssertNear(new Vector3(-1f, 1f, 1f), Clip(new Vector3(8f, -8f, 2f)));
        // Height 0 is halfway between 8 and -8, so the centre of the volume lands on the
        // clip-space origin.
        AssertNear(new Vector3(0f, 0f, 0f), Clip(new Vector3(20f, 0f, -10f)));

        Vector3 Clip(Vector3 world)
        {
            var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }
    }

    /// <summary>
    /// The capture replaces the current view matrix, so the test checks both halves: the draws ran
    /// with the top-down view, and the camera's own view was current again when the next pass ran.
    /// </summary>
    [Fact]
    public void TheHeightCaptureDrawsThroughTheTopDownViewAndLaterPassesSeeTheirOwnCameraAgain()
    {
        using var world = new GrassWorld();
        var side = GrassWorld.AddCamera("Side Camera", new Vector3(6f, 2f, 0f), main: false);
        // The higher depth makes the side camera render second, which fixes the order of the views
        // expected from the probe.
        side.Depth = 1f;
        var probe = new MatrixProbe();
        // The probe feature takes the place of the plain one and enqueues the grass pass itself,
        // so the grass pass still runs once for each camera.
        world.UseFeature(new ProbeFeature(world.Feature, probe));

        world.Host.RunFrame();

        var pass = world.Pass;
        var mainView = world.Camera.Transform.Position;
        float t = world.Grass!.textureUpdateThreshold;
        var box = pass.CalculateCameraBounds(world.Camera, world.Grass.drawDistance);
        // The expected eye is over the snapped position of the main camera, at the top of its
        // capture box.
        var expected = GrassDataRendererFeature.GrassDataPass.TopDownView(GrassMath.Snap(mainView.X, t), box.Max.Y, GrassMath.Snap(mainView.Z, t));
        // Both cameras capture and dispatch around the main camera, and each gets its own view back for what follows.
        var captureViews = world.Recorder.Draws.Where(d => d.Line.StartsWith("draw HeightMap/", StringComparison.Ordinal)).Select(d => d.View);
        Assert.Equal([expected, expected], captureViews);
        Assert.Equal([world.Camera.WorldToCameraMatrix, side.WorldToCameraMatrix], probe.ViewsAfter);
        var dispatches = world.Recorder.Lines("dispatch ");
        Assert.Equal(2, dispatches.Count);
        // Two dispatch lines that collapse to one distinct line mean both cameras used the same
        // group counts, although the side camera stands elsewhere.
        Assert.Single(dispatches.Distinct());
    }

    /// <summary>
    /// With a threshold of 10 the camera goes from (21, -1) to (29.5, -9.5), which both snap to
    /// (20, -10), and then to x = 30.5, which snaps to 30. A capture that followed the camera
    /// freely would make the maps swim as it moves.
    /// </summary>
    [Fact]
    public void AMoveWithinOneThresholdCellKeepsTheCaptureWhereItWas()
    {
        using var world = new GrassWorld();
        world.Grass!.textureUpdateThreshold = 10f;
        // The field is enlarged in X and Z because the test counts one height draw in each of
        // three frames while the camera moves about ten units.
        world.Field.Transform.LocalScale = new Vector3(10f, 1f, 10f);
        world.Camera.Transform.Position = new Vector3(21f, 3f, -1f);
        world.Host.RunFrame();
        var kernel = world.Pass.computeShader!;
        // Vector4 is a struct, so this keeps the first frame's centre while the kernel's value
        // changes later.
        var centre = Value(kernel, "_CenterPos").Vector;

        world.Camera.Transform.Position = new Vector3(29.5f, 3f, -9.5f);
        world.Host.RunFrame();
        world.Camera.Transform.Position = new Vector3(30.5f, 3f, -9.5f);
        world.Host.RunFrame();

        Assert.Equal(new Vector4(20f, -10f, 0f, 0f), centre);
        var heightViews = world.Recorder.Draws.Where(d => d.Line.StartsWith("draw HeightMap/", StringComparison.Ordinal)).Select(d => d.View).ToList();
        Assert.Equal(3, heightViews.Count);
        // The view sits over the centre: the same view until the camera crosses x = 30.
        Assert.True(Near(heightViews[0], heightViews[1]), $"{heightViews[0]} then {heightViews[1]}");
        Assert.False(Near(heightViews[1], heightViews[2]));
        // Inverting a view matrix gives the eye's transform, whose translation is the point the
        // capture looks down from. Rounding to three decimals removes the error the inversion
        // brings in.
        Assert.Equal([20f, 20f, 30f], heightViews.Select(v => MathF.Round(Origin(v).X, 3)));
        Assert.Equal([-10f, -10f, -10f], heightViews.Select(v => MathF.Round(Origin(v).Z, 3)));
        Assert.Equal(new Vector4(30f, -10f, 0f, 0f), Value(kernel, "_CenterPos").Vector);
        // The grass material has to carry the same centre as the kernel, since both refer to the
        // same maps.
        Assert.Equal(new Vector4(30f, -10f, 0f, 0f), world.Grass.grassMaterial!.GetVector("_CenterPos"));

        static Vector3 Origin(Matrix4x4 view) => Matrix4x4.Invert(view, out var inverse) ? inverse.Translation : default;

        // Element by element with a tolerance: the eye's height comes from a box calculated anew
        // for each camera position, so float rounding may differ although the capture has not
        // moved.
        static bool Near(Matrix4x4 a, Matrix4x4 b)
        {
            var d = a - b;
            return new[] { d.M11, d.M12, d.M13, d.M14, d.M21, d.M22, d.M23, d.M24, d.M31, d.M32, d.M33, d.M34, d.M41, d.M42, d.M43, d.M44 }
                .All(x => MathF.Abs(x) < 1e-4f);
        }
    }

    public static TheoryData<string> Guards => ["no renderer", "destroyed renderer", "no height material", "no kernel", "destroyed kernel", "spacing 0", "negative spacing"];

    /// <summary>
    /// Each case takes away one input before the frame under test. The pass must then record no
    /// draw or dispatch, leave the published globals and the position buffer as they were, and
    /// return its command buffer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Guards))]
    public void WithoutItsInputsThePassDoesNothingAtAll(string guard)
    {
        using var world = new GrassWorld();
        var library = ShaderLibrary.Of(world.Runtime);
        switch (guard)
        {
            case "no renderer":
                world.Grass!.Enabled = false;
                break;
            case "destroyed renderer":
                // The frame lets the destruction take effect. The dead component is then put back
                // as the instance, so the pass meets a reference that is not null but belongs to a
                // destroyed object.
                EngineObject.Destroy(world.Grass!.GameObject);
                world.Host.RunFrame();
                InfiniteGrassRenderer.instance = world.Grass;
                break;
            case "no height material":
                // The material is set on the feature, and Create hands the change on to the pass.
                world.Feature.heightMapMat = null;
                world.Feature.Create();
                break;
            case "no kernel":
                world.Feature.computeShader = null;
                world.Feature.Create();
                break;
            case "destroyed kernel":
                // Here the reference stays set and only the object behind it counts as destroyed,
                // so a plain null check would not catch this case.
                EngineProbe.MarkDestroyed(world.Feature.computeShader!);
                break;
            case "spacing 0":
                // The grid size is the box size divided by the spacing, so zero would give an
                // infinite number of cells and a negative spacing a negative one.
                world.Grass!.spacing = 0f;
                break;
            default:
                world.Grass!.spacing = -0.5f;
                break;
        }
        // One case has already run a frame; clearing the log makes the slice below come from the
        // guarded frame.
        world.Recorder.Log.Clear();
        // The state before the frame is kept for comparison. The pass or its buffer may be null
        // here, in which case it must still be null afterwards.
        var positions = world.Feature.grassDataPass?.grassPositionsBuffer;
        library.TryGetGlobal("_GrassMaskMapRT", out var mask);
        library.TryGetGlobal("_GrassPositions", out var published);

        world.Host.RunFrame();

        // Without a renderer the maps are not even kept: the pass leaves the camera's target as it is.
        List<string> expected = guard is "no renderer" or "destroyed renderer"
            ? ["push GrassDataPass", "target _CameraColorAttachmentA|-", "pop"]
            : ["push GrassDataPass", "target height|heightDepth", "clear color depth stencil", "pop"];
        Assert.Equal(expected, world.PassSlice());
        Assert.Same(positions, world.Pass.grassPositionsBuffer);
        Assert.True(positions is null || !positions.IsReleased);
        library.TryGetGlobal("_GrassMaskMapRT", out var maskAfter);
        library.TryGetGlobal("_GrassPositions", out var publishedAfter);
        Assert.Equal((mask.RenderTexture, published.Buffer), (maskAfter.RenderTexture, publishedAfter.Buffer));
        // A command buffer taken before an early return has to be given back on that path too, or
        // each such frame would leave one outstanding.
        Assert.Equal(0, EngineProbe.OutstandingCommandBuffers(world.Runtime));
    }

    /// <summary>
    /// Unlike the guards above, these cases start after a normal frame, so the maps hold a drawing.
    /// The height target is therefore bound and cleared, but nothing is drawn into it.
    /// </summary>
    [Theory]
    [InlineData("no main camera")]
    [InlineData("no capture square")]
    public void WithoutAMainCameraOrACaptureSquareThePassRecordsNothingAndGivesItsCommandBufferBack(string missing)
    {
        using var world = new GrassWorld();
        world.Host.RunFrame();
        if (missing == "no main camera")
            world.Camera.GameObject.Tag = "Untagged";
        else
            (world.Grass!.drawDistance, world.Grass.textureUpdateThreshold) = (5f, -5f);
        world.Recorder.Log.Clear();

        world.Host.RunFrame();

        Assert.Equal(["push GrassDataPass", "target height|heightDepth", "clear color depth stencil", "pop"], world.PassSlice());
        Assert.Empty(world.Recorder.Lines("dispatch "));
        Assert.Equal(0, EngineProbe.OutstandingCommandBuffers(world.Runtime));
    }

    /// <summary>
    /// The capacity is given in millions: 0.0015 makes 1500 elements and 0.002 makes 2000. The
    /// buffer must survive from camera to camera and frame to frame, and the old one must be
    /// released when a new size replaces it.
    /// </summary>
    [Fact]
    public void ThePositionBufferIsKeptWhileItsSizeIsUnchangedAndReplacedWhenItChanges()
    {
        using var world = new GrassWorld();
        world.Grass!.maxBufferCount = 0.0015f;
        GrassWorld.AddCamera("Side Camera", new Vector3(6f, 2f, 0f), main: false).Depth = 1f;
        var seen = new List<GraphicsBuffer>();
        // Samples the buffer right after each execution, so a replacement between the two cameras
        // of one frame would be seen as well.
        var probe = new MatrixProbe { OnAfter = () => seen.Add(world.Pass.grassPositionsBuffer!) };
        world.UseFeature(new ProbeFeature(world.Feature, probe));

        world.Host.RunFrames(2);
        var kept = Assert.Single(seen.Distinct());
        // The stride of 12 bytes is three 4-byte floats, one position. The append target is what
        // gives the buffer the counter that is reset and copied.
        Assert.Equal((1500, 12, GraphicsBufferTarget.Append), (kept.Count, kept.Stride, kept.Target));
        Assert.False(kept.IsReleased);
        // Every execution starts its count from zero in the same buffer.
        Assert.Equal(4, world.Recorder.Lines("setcounter grassPositionsBuffer=0").Count);

        world.Grass.maxBufferCount = 0.002f;
        world.Host.RunFrame();

        Assert.True(kept.IsReleased);
        Assert.Equal(2000, world.Pass.grassPositionsBuffer!.Count);
        // Two frames with two cameras left four entries; those after them come from the third
        // frame, where both cameras must share the new buffer.
        Assert.Single(seen.Skip(4).Distinct());
    }

    /// <summary>
    /// The maps and the buffer are made on demand, so a scene without grass pays for neither.
    /// Adding a renderer afterwards must be enough to start them, with no call to Create.
    /// </summary>
    [Fact]
    public void WithoutAnActiveGrassRendererNoMapOrPositionBufferIsMadeUntilOneIsActive()
    {
        using var world = new GrassWorld(renderer: false);

        world.Host.RunFrames(3);

        // The pass still runs for every camera, but holds nothing.
        Assert.Equal(3, world.Recorder.Log.Count(l => l == "push GrassDataPass"));
        Assert.DoesNotContain(world.Recorder.CreatedTargets, t => t.Width == 2048);
        Assert.Null(world.Pass.heightRT);
        Assert.Null(world.Pass.grassPositionsBuffer);
        Assert.Empty(world.Recorder.Lines("dispatch "));

        GrassWorld.AddGrass("Grass");
        world.Host.RunFrame();

        Assert.Equal(6, world.Recorder.CreatedTargets.Count(t => t.Width == 2048));
        Assert.NotNull(world.Pass.grassPositionsBuffer);
        Assert.Single(world.Recorder.Lines("dispatch "));
    }

    /// <summary>
    /// Follows one world through frames with and without drawing. The pass has to remember for each
    /// map whether something was drawn since its last clear. Skipping a needed clear would leave
    /// old grass data, while clearing each time would be wasted work.
    /// </summary>
    [Fact]
    public void AMapIsClearedOnlyWhileItHoldsAnEarlierDrawing()
    {
        using var world = new GrassWorld();
        var grassy = world.Field.SharedMaterial;
        // A lit field has none of the grass map passes, and nothing is on the height layers.
        world.Feature.heightMapLayer = 0;
        world.Feature.Create();
        world.Field.SharedMaterial = new Material(Shader.Find(EngineShaders.Lit)!, "Plain");

        world.Host.RunFrame();
        // New maps are cleared once even though nothing is drawn into them, as their first
        // contents cannot be relied on.
        Assert.Equal(["height", "mask", "color", "slope", "ground"], ClearedMaps(world.PassSlice()));

        world.Recorder.Log.Clear();
        world.Host.RunFrame();
        Assert.Empty(ClearedMaps(world.PassSlice()));

        // Drawn into again: already clear, so no clear now, but one before the next drawing.
        world.Field.SharedMaterial = grassy;
        world.Recorder.Log.Clear();
        world.Host.RunFrame();
        Assert.Empty(ClearedMaps(world.PassSlice()));
        Assert.Contains("draw Field/GrassMask Plane", world.PassSlice());

        world.Recorder.Log.Clear();
        world.Host.RunFrame();
        // Height does not appear because no layer is selected for it, so its map has stayed clear
        // since the first frame.
        Assert.Equal(["mask", "color", "slope", "ground"], ClearedMaps(world.PassSlice()));

        // Nothing drawn any more: one clear takes the last drawing away, then none.
        world.Field.SharedMaterial = new Material(Shader.Find(EngineShaders.Lit)!, "Plain");
        world.Recorder.Log.Clear();
        world.Host.RunFrame();
        Assert.Equal(["mask", "color", "slope", "ground"], ClearedMaps(world.PassSlice()));
        world.Recorder.Log.Clear();
        world.Host.RunFrame();
        Assert.Empty(ClearedMaps(world.PassSlice()));

        // A map counts as cleared when its target line is directly followed by a clear line. The
        // name is the text between "target " and the bar, so "target mask|-" gives "mask".
        static List<string> ClearedMaps(List<string> slice) =>
            slice.Select((line, i) => (line, i))
                .Where(x => x.line.StartsWith("target ", StringComparison.Ordinal) && x.i + 1 < slice.Count && slice[x.i + 1].StartsWith("clear", StringComparison.Ordinal))
                .Select(x => x.line["target ".Length..x.line.IndexOf('|')])
                .ToList();
    }

    /// <summary>
    /// A null size leaves the feature untouched, which shows the default of 2048. A size of 0 is
    /// raised to 1, so a target is still created.
    /// </summary>
    [Theory]
    [InlineData(null, 2048)]
    [InlineData(512, 512)]
    [InlineData(0, 1)]
    public void TheMapsSizeIsASettingOf2048ByDefault(int? size, int expected)
    {
        using var world = new GrassWorld();
        if (size is { } s)
        {
            world.Feature.mapSize = s;
            world.Feature.Create();
        }

        world.Host.RunFrame();

        var pass = world.Pass;
        Assert.All(new[] { pass.heightRT, pass.heightDepthRT, pass.maskRT, pass.colorRT, pass.slopeRT, pass.groundScreenshotRT },
            t => Assert.Equal((expected, expected), (t!.RenderTexture.Width, t.RenderTexture.Height)));
    }

    /// <summary>
    /// 0.0000009 million is 0.9 of a position, which makes no whole element, the same result as
    /// zero or a negative capacity.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0000009f)]
    [InlineData(-1f)]
    public void ACapacityBelowOnePositionPlacesNothingAndPublishesNoBuffer(float millions)
    {
        using var world = new GrassWorld();
        // A normal frame comes first so that a buffer exists and is published; the test then shows
        // both being withdrawn.
        world.Host.RunFrame();
        world.Grass!.maxBufferCount = millions;
        world.Recorder.Log.Clear();

        world.Host.RunFrame();

        Assert.Null(world.Pass.grassPositionsBuffer);
        Assert.Empty(world.Recorder.Lines("dispatch "));
        Assert.Empty(world.Recorder.Lines("counter "));
        // The global remains set but now holds no buffer, so later draws cannot read positions
        // from the one given up.
        Assert.True(ShaderLibrary.Of(world.Runtime).TryGetGlobal("_GrassPositions", out var published));
        Assert.Null(published.Buffer);
        Assert.Contains("draw Grass/Forward GrassBlade indirect x 0", world.Recorder.Log);
    }

    /// <summary>
    /// At 12 bytes a position, 200 million would need 2.4 billion bytes, more than an int can
    /// count. The capacity is cut to GrassMath.MaxElements, for infinity as well, and the frame
    /// goes on without a logged failure.
    /// </summary>
    [Theory]
    [InlineData(1000f)]
    [InlineData(200f)]
    [InlineData(float.PositiveInfinity)]
    public void ACapacityPastWhatABufferHoldsIsBoundedAndEveryFrameStillPlacesAndDrawsGrass(float millions)
    {
        using var world = new GrassWorld();
        world.Runtime.Log.MirrorToConsole = false;
        using var log = new LogRecorder(world.Runtime.Log);
        world.Recorder.AppendPerDispatch = 77;
        world.Grass!.maxBufferCount = millions;

        world.Host.RunFrames(2);

        Assert.Empty(log.Failures);
        Assert.Equal(GrassMath.MaxElements, world.Pass.grassPositionsBuffer!.Count);
        // The renderer's own count has to arrive at the same limit as the pass; the two work from
        // the same setting.
        Assert.Equal(GrassMath.MaxElements, world.Grass.lastGrassCount);
        Assert.Equal(2, world.Recorder.Lines("dispatch ").Count);
        Assert.Equal(2, world.Recorder.Lines("draw Grass/Forward GrassBlade indirect x 77").Count);
    }

    /// <summary>
    /// Follows a request through its whole life: taken by the first camera's pass, drawn with fog
    /// off, the flag reset, fog switched on again, and the pixels delivered by callback in a later
    /// frame.
    /// </summary>
    [Fact]
    public void AScreenshotRequestIsTakenOnceWithoutFogIntoItsOwnTargetAndAnsweredWithItsPixels()
    {
        using var world = new GrassWorld();
        GrassWorld.AddCamera("Side Camera", new Vector3(6f, 2f, 0f), main: false).Depth = 1f;
        RenderSettings.Fog = true;
        var answers = new List<Texture>();
        GrassScreenshotRequest.OnScreenshotReady = answers.Add;
        GrassScreenshotRequest.RequestScreenshot = true;

        world.Host.RunFrame();

        // Draw lines with the fog switch each draw ran with (nothing was cleared: draws and draw lines pair up).
        var fog = new Queue<bool>(world.Recorder.Draws.Select(d => d.Fog));
        var log = world.Recorder.Log.Select(l => l.StartsWith("draw ", StringComparison.Ordinal) ? l + (fog.Dequeue() ? " fog" : " nofog") : l).ToList();
        var first = world.PassSlice(0, log);
        int screenshot = first.IndexOf("push Ground Screenshot RT");
        // The target and clear lines stand just before the scope is pushed, hence the two entries
        // before its index.
        Assert.Equal(["target screenshot|-", "clear color depth stencil"], first.GetRange(screenshot - 2, 2));
        // The rock's layer is outside the ground mask: only the field is in the screenshot, drawn with fog off.
        // The ground capture then clears its own target, not the screenshot's.
        Assert.Equal(["draw Field/Forward Plane nofog", "pop", "target ground|-", "clear color depth stencil", "push GrassGround", "draw Field/GrassGround Plane fog"],
            first.GetRange(screenshot + 1, 6));
        // Slice 1 is the side camera's execution. The request was used up by the first, so it must
        // not be taken twice in one frame.
        Assert.DoesNotContain("push Ground Screenshot RT", world.PassSlice(1));
        Assert.False(GrassScreenshotRequest.RequestScreenshot);
        Assert.True(RenderSettings.Fog);
        // The published global must still be the ground map; the screenshot's own target must not
        // replace it.
        Assert.Same(world.Pass.groundScreenshotRT!.RenderTexture, ShaderLibrary.Of(world.Runtime).TryGetGlobal("_GroundScreenshotRT", out var g) ? g.RenderTexture : null);
        // The pixels come back from the GPU in a later frame.
        Assert.Empty(answers);

        world.Host.RunFrames(2);

        var answer = Assert.Single(answers);
        Assert.Equal((2048, 2048), (answer.Width, answer.Height));
        Assert.NotSame(world.Pass.groundScreenshotRT.RenderTexture, world.Pass.screenshotRT!.RenderTexture);
    }

    /// <summary>
    /// A request without a listener is neither dropped nor taken: the flag stays set and the
    /// warning appears once, not in each of the three frames. Once a callback is assigned, the
    /// waiting request is answered without being made again.
    /// </summary>
    [Fact]
    public void ARequestWithNothingToAnswerItWaitsWithOneWarningUntilSomethingListens()
    {
        using var world = new GrassWorld();
        using var log = new LogRecorder(world.Runtime.Log);
        GrassScreenshotRequest.RequestScreenshot = true;

        world.Host.RunFrames(3);

        Assert.True(GrassScreenshotRequest.RequestScreenshot);
        Assert.DoesNotContain("push Ground Screenshot RT", world.Recorder.Log);
        Assert.Single(log.Warnings, w => w.Contains(nameof(GrassScreenshotRequest.OnScreenshotReady), StringComparison.Ordinal));

        int answered = 0;
        GrassScreenshotRequest.OnScreenshotReady = _ => answered++;
        // More than one frame is needed, because the request is taken in one and its pixels arrive
        // in a later one.
        world.Host.RunFrames(3);

        Assert.False(GrassScreenshotRequest.RequestScreenshot);
        Assert.Equal(1, answered);
        Assert.Single(world.Recorder.Lines("push Ground Screenshot RT"));
    }

    /// <summary>
    /// Selecting all layers brings in the cube, which the usual layer setting leaves out. Both
    /// objects must be drawn with the height material instead of their own.
    /// </summary>
    [Fact]
    public void TheHeightCaptureTakesOnlyTheHeightLayersWithTheOverrideMaterial()
    {
        using var world = new GrassWorld();
        world.Feature.heightMapLayer = ~0;
        world.Feature.Create();

        world.Host.RunFrame();

        var slice = world.PassSlice();
        int start = slice.IndexOf("push Grass Height Map RT");
        // Sorting makes the check independent of the order of the two draws. Taking exactly three
        // lines, with "pop" among them, shows that nothing else was drawn in the scope.
        Assert.Equal(["draw HeightMap/HeightMap Cube", "draw HeightMap/HeightMap Plane", "pop"], slice.GetRange(start + 1, 3).OrderBy(l => l, StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// Follows the count from the kernel to the indirect draw. The three steps must run in this
    /// order: an upload after the copy would set the instance count back to zero, and a draw before
    /// the copy would show no grass.
    /// </summary>
    [Fact]
    public void TheKernelsCountReachesTheRenderersDrawBeforeItExecutes()
    {
        using var world = new GrassWorld();
        world.Recorder.AppendPerDispatch = 734;
        world.Grass!.previewVisibleGrassCount = true;

        world.Host.RunFrame();

        // Uploaded in the late frame with no instances, replaced on the GPU before the opaque stage draws.
        var log = world.Recorder.Log;
        int upload = log.IndexOf("upload argsBuffer");
        int copy = log.IndexOf("counter grassPositionsBuffer>argsBuffer@4");
        int draw = log.IndexOf("draw Grass/Forward GrassBlade indirect x 734");
        // IndexOf gives -1 for a line that is not there. Checking that the upload is at 0 or
        // later, and the others after it, covers the absence of any of the three.
        Assert.True(upload >= 0 && upload < copy && copy < draw, string.Join("\n", log));
        // The counter lands in word 1, which is byte 4, and the words around it keep their
        // uploaded values.
        Assert.Equal([63u, 734u, 0u, 0u, 0u], world.Recorder.Words(world.Grass.argsBuffer!));
        Assert.Equal([734u], world.Recorder.Words(world.Grass.tBuffer!));
    }

    public static TheoryData<string> EarlyStops => ["no height material", "no kernel", "no main camera", "no capture square"];

    /// <summary>
    /// The first frame draws 50 instances, so a count left over from it would be visible. When the
    /// pass then stops early there is no counter copy, and the draw must use the zero uploaded with
    /// the arguments.
    /// </summary>
    [Theory]
    [MemberData(nameof(EarlyStops))]
    public void WhenThePassStopsEarlyTheInstanceDrawsNoInstances(string why)
    {
        using var world = new GrassWorld();
        world.Recorder.AppendPerDispatch = 50;
        world.Host.RunFrame();
        Assert.Contains("draw Grass/Forward GrassBlade indirect x 50", world.Recorder.Log);
        switch (why)
        {
            case "no height material":
                world.Feature.heightMapMat = null;
                world.Feature.Create();
                break;
            case "no kernel":
                world.Feature.computeShader = null;
                world.Feature.Create();
                break;
            case "no main camera":
                // The renderer keeps following the camera it took; the pass finds no main camera.
                world.Camera.GameObject.Tag = "Untagged";
                break;
            default:
                (world.Grass!.drawDistance, world.Grass.textureUpdateThreshold) = (5f, -5f);
                break;
        }
        world.Recorder.Log.Clear();

        world.Host.RunFrame();

        Assert.Empty(world.Recorder.Lines("counter "));
        Assert.Equal(["draw Grass/Forward GrassBlade indirect x 0"], world.Recorder.Lines("draw Grass/"));
    }

    /// <summary>
    /// Between becoming the active instance and its first late frame, a renderer has no argument
    /// buffer. The pass may dispatch for it, but has to skip the counter copy until the buffer
    /// exists.
    /// </summary>
    [Fact]
    public void ARendererWithoutItsBuffersYetIsNotWrittenInto()
    {
        using var world = new GrassWorld(renderer: false);
        var adder = new GameObject("Adder").AddComponent<AddsGrassInFrame>();
        world.Recorder.AppendPerDispatch = 5;

        world.Host.RunFrame();

        // Activated during the frame's update: instance now, but its first late frame is the next frame's.
        Assert.Same(adder.Added, InfiniteGrassRenderer.instance);
        Assert.Null(adder.Added!.argsBuffer);
        Assert.Single(world.Recorder.Lines("dispatch "));
        Assert.Empty(world.Recorder.Lines("counter "));
        world.Host.RunFrame();
        // By the next frame the buffers are there, and word 1, the instance count, holds the
        // kernel's 5.
        Assert.Equal(5u, world.Recorder.Words(adder.Added.argsBuffer!)[1]);
    }

    /// <summary>
    /// An exception in the middle of a capture must still close that capture's scope and the outer
    /// one, and give back the command buffer, before it reaches the log. Otherwise the scopes of
    /// later passes would be nested wrongly.
    /// </summary>
    [Fact]
    public void AFailureInsideACaptureClosesItsScopeAndReachesThePipeline()
    {
        using var world = new GrassWorld();
        world.Recorder.OnDraw = draw =>
        {
            if (draw.Line.StartsWith("draw Field/GrassColor", StringComparison.Ordinal))
                throw new InvalidOperationException($"{draw.Line}: draw failed");
        };
        using var log = new LogRecorder(world.Runtime.Log);

        world.Host.RunFrame();

        var slice = world.PassSlice();
        // The first pop closes the colour scope and the second the pass's own. Nothing stands
        // between them, so the slope and ground captures were not started.
        Assert.Equal(["push Grass Color RT", "draw Field/GrassColor Plane", "pop", "pop"], slice.Skip(slice.IndexOf("push Grass Color RT")).ToList());
        Assert.Empty(world.Recorder.Lines("dispatch "));
        Assert.Contains(log.Exceptions, e => e.Contains("draw failed", StringComparison.Ordinal));
        Assert.Equal(0, EngineProbe.OutstandingCommandBuffers(world.Runtime));
    }

    /// <summary>
    /// Asserts that the global is set, with its name as the message, so an unset one fails here and
    /// not as a confusing mismatch later.
    /// </summary>
    private static ShaderValue Global(ShaderLibrary library, string name)
    {
        Assert.True(library.TryGetGlobal(name, out var value), name);
        return value;
    }

    /// <summary>
    /// Looks only at the shader's first kernel; a value bound to another kernel index would not be
    /// found.
    /// </summary>
    private static ShaderValue Value(ComputeShader shader, string name)
    {
        Assert.True(EngineProbe.TryGetKernelValue(shader, shader.Kernels[0], name, out var value), name);
        return value;
    }

    /// <summary>
    /// Compares the distance between the points, not each axis by itself. A NaN makes the
    /// comparison false, so it fails the assertion too.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Puts the grass pass on the renderer with a probe right after it.</summary>
    private sealed class ProbeFeature(GrassDataRendererFeature grass, MatrixProbe probe) : RendererFeature
    {
        public override void Create() => grass.Create();

        public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData)
        {
            grass.EnqueuePasses(renderer, ref renderingData);
            // Enqueued for each camera along with the grass pass, so the probe records one view
            // per camera and frame.
            renderer.EnqueuePass(probe);
        }
    }

    /// <summary>At event 201, right after the grass pass: the view matrix that is current for what follows.</summary>
    private sealed class MatrixProbe : RenderPass
    {
        public MatrixProbe() => RenderPassEvent = (RenderPassEvent)201;

        public List<Matrix4x4> ViewsAfter { get; } = new();

        public Action? OnAfter { get; set; }

        public override void Execute(RenderContext context, ref RenderingData renderingData)
        {
            // If no view matrix is set, a zero matrix is recorded, which keeps the list in step
            // with the executions and fails the comparison with a real camera view.
            ViewsAfter.Add(ShaderLibrary.Current.TryGetGlobal("_MatrixV", out var v) ? v.Matrix : default);
            OnAfter?.Invoke();
        }
    }

    /// <summary>Adds a grass renderer in its first update, so it is active before it has had a late frame.</summary>
    private sealed class AddsGrassInFrame : Component
    {
        public InfiniteGrassRenderer? Added;

        /// <summary>
        /// OnFrame is called again in later frames; the null-coalescing assignment makes sure that
        /// only the first call adds a renderer.
        /// </summary>
        protected override void OnFrame() => Added ??= GrassWorld.AddGrass("Late Grass");
    }
}
