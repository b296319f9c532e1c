/*
 * Drives InfiniteGrassRenderer through whole frames of a headless world and checks its state, its
 * material and the recorder's log. In its late frame the renderer finds a camera, makes argsBuffer
 * and tBuffer for the current capacity, uploads the draw arguments with zero instances and queues
 * an indirect draw of the cached blade mesh. The grass pass, present only when the world is built
 * with its feature, then writes the instance count for the renderer held in the static instance.
 * Most tests build the world without its own renderer and add one by hand, so that they can set it
 * up before the first frame.
 */
using System.Numerics;
using Client.AOTScripts.render.grass;
using Engine.Core;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.grass;

[Collection(GrassCollection.Name)]
public sealed class InfiniteGrassRendererTests
{
    [Fact]
    public void TheSettingsStartAtTheirDefaults()
    {
        // The component is added bare here because GrassWorld.AddGrass assigns a material and
        // would hide the null default.
        using var world = new GrassWorld(renderer: false, feature: false);
        var grass = new GameObject("Grass").AddComponent<InfiniteGrassRenderer>();

        Assert.Equal((0.5f, 300f, 50f, 10, 10f, 2f, false), (grass.spacing, grass.drawDistance, grass.fullDensityDistance,
            grass.grassMeshSubdivision, grass.textureUpdateThreshold, grass.maxBufferCount, grass.previewVisibleGrassCount));
        Assert.Null(grass.grassMaterial);
        // The -1 of lastGrassCount equals no capacity of zero or more, so the first late frame
        // with a camera sees a change and makes the buffers.
        Assert.Equal((-1, -1, 0u, false), (grass.lastGrassCount, grass.oldSubdivision, grass.visibleCount[0], grass.frameRequested));
    }

    /// <summary>
    /// Each segment has four vertices and six indices of its own and the tip adds three of each: 10
    /// segments give 4 x 10 + 3 = 43 vertices and 6 x 10 + 3 = 63 indices.
    /// </summary>
    [Theory]
    [InlineData(10, 43, 63)]
    [InlineData(1, 7, 9)]
    [InlineData(0, 3, 3)]
    // A negative subdivision cannot size the arrays: it builds the tip alone, as 0 does.
    [InlineData(-4, 3, 3)]
    public void TheBladeHas4sPlus3VerticesAnd6sPlus3Indices(int subdivision, int vertices, int indices)
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var grass = GrassWorld.AddGrass("Grass");
        grass.grassMeshSubdivision = subdivision;

        var mesh = grass.GetGrassMeshCache();

        Assert.Equal((vertices, vertices, indices, 1), (mesh.VertexCount, mesh.Uv.Length, mesh.GetIndexCount(0), mesh.SubMeshCount));
        // The setting is remembered as given, -4 included, rather than as the 0 it is built like.
        Assert.Equal(subdivision, grass.oldSubdivision);
    }

    [Fact]
    public void TwoSegmentsStackQuadsUpToHeightOneUnderAFlatTip()
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var grass = GrassWorld.AddGrass("Grass");
        grass.grassMeshSubdivision = 2;

        var mesh = grass.GetGrassMeshCache();

        // The segments are 0.5 high and share no vertices, so the row at 0.5 appears twice: as the
        // top of the first quad and the bottom of the second. The last three vertices are the tip,
        // all at height 1.
        Assert.Equal(
        [
            new(-0.25f, 0f, 0f), new(0.25f, 0f, 0f), new(-0.25f, 0.5f, 0f), new(0.25f, 0.5f, 0f),
            new(-0.25f, 0.5f, 0f), new(0.25f, 0.5f, 0f), new(-0.25f, 1f, 0f), new(0.25f, 1f, 0f),
            new(-0.25f, 1f, 0f), new(0f, 1f, 0f), new(0.25f, 1f, 0f),
        ], mesh.Vertices);
        Assert.Equal(
        [
            new(0f, 0f), new(1f, 0f), new(0f, 0.5f), new(1f, 0.5f),
            new(0f, 0.5f), new(1f, 0.5f), new(0f, 1f), new(1f, 1f),
            new(0f, 1f), new(0.5f, 1f), new(1f, 1f),
        ], mesh.Uv);
        // Each quad is two triangles offset by its first vertex: 0, 3, 1 and 0, 2, 3 become 4, 7,
        // 5 and 4, 6, 7 for the second. The tip takes 8, 9, 10.
        Assert.Equal([0, 3, 1, 0, 2, 3, 4, 7, 5, 4, 6, 7, 8, 9, 10], mesh.GetTriangles(0));
    }

    [Fact]
    public void TheBladeMeshIsCachedAndRebuiltWhenTheSubdivisionChangesOrItIsDestroyed()
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var grass = GrassWorld.AddGrass("Grass");
        var first = grass.GetGrassMeshCache();
        Assert.Same(first, grass.GetGrassMeshCache());

        grass.grassMeshSubdivision = 4;
        var second = grass.GetGrassMeshCache();
        // The subdivision stays at 4 here, so only the check for a destroyed mesh can cause the
        // next rebuild.
        second.DestroyNow();
        var third = grass.GetGrassMeshCache();

        Assert.NotSame(first, second);
        // The replaced mesh is the renderer's own: it goes with its replacement.
        Assert.True(first.IsDestroyed);
        Assert.Equal(19, second.VertexCount);
        Assert.NotSame(second, third);
        Assert.Same(third, grass.cachedGrassMesh);
        Assert.Equal(19, third.VertexCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DestroyingTheRendererOrItsObjectDestroysItsBladeMesh(bool wholeObject)
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var grass = GrassWorld.AddGrass("Grass");
        // The late frame builds the mesh on its own while queuing the draw; GetGrassMeshCache is
        // not called by the test.
        world.Host.RunFrame();
        var mesh = grass.cachedGrassMesh!;
        Assert.False(mesh.IsDestroyed);

        EngineObject.Destroy(wholeObject ? grass.GameObject : grass);
        // Another frame runs before the check so that the requested destruction can be carried out
        // along with the renderer's clean-up.
        world.Host.RunFrame();

        Assert.True(mesh.IsDestroyed);
    }

    [Fact]
    public void TheFirstLateFrameWithACameraMakesBothBuffersAndUploadsTheArgumentsWithNoInstances()
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var grass = GrassWorld.AddGrass("Grass");
        grass.maxBufferCount = 2f;

        world.Host.RunFrame();

        // One indirect draw takes five 32-bit words, hence the stride of 20 bytes. tBuffer holds a
        // single word, the count.
        Assert.Equal((GraphicsBufferTarget.IndirectArguments, 1, 20), (grass.argsBuffer!.Target, grass.argsBuffer.Count, grass.argsBuffer.Stride));
        Assert.Equal((GraphicsBufferTarget.Raw, 1, 4), (grass.tBuffer!.Target, grass.tBuffer.Count, grass.tBuffer.Stride));
        // maxBufferCount is in millions: 2 gives a capacity of 2,000,000. The 63 in the uploaded
        // arguments is the index count of a blade with ten segments.
        Assert.Equal(2_000_000, grass.lastGrassCount);
        // Until the grass pass writes its count, the draw has no instances.
        Assert.Equal([63u, 0u, 0u, 0u, 0u], world.Recorder.Words(grass.argsBuffer));
    }

    [Fact]
    public void ANewCapacityReplacesBothBuffersWhichStillStartWithNoInstances()
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var grass = GrassWorld.AddGrass("Grass");
        grass.maxBufferCount = 2f;
        world.Host.RunFrame();
        var (args, count) = (grass.argsBuffer!, grass.tBuffer!);

        // A frame with an unchanged capacity must keep the buffers; without this step the test
        // would also pass if they were remade every frame.
        world.Host.RunFrame();
        Assert.Same(args, grass.argsBuffer);
        grass.maxBufferCount = 1.5f;
        world.Host.RunFrame();

        Assert.True(args.IsReleased);
        Assert.True(count.IsReleased);
        Assert.NotSame(args, grass.argsBuffer);
        Assert.NotSame(count, grass.tBuffer);
        Assert.Equal(1_500_000, grass.lastGrassCount);
        // Word 1 is the instance count. It has to start at zero again, because nothing has been
        // written for the new buffers yet.
        Assert.Equal(0u, world.Recorder.Words(grass.argsBuffer!)[1]);
    }

    [Fact]
    public void WithoutACameraTheLateFrameDoesNothing()
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        world.Camera.GameObject.Tag = "Untagged";
        var grass = GrassWorld.AddGrass("Grass");

        world.Host.RunFrames(2);

        Assert.Null(grass.argsBuffer);
        Assert.Null(grass.tBuffer);
        // Still -1, so the buffers will be made as soon as a camera turns up.
        Assert.Equal(-1, grass.lastGrassCount);
        Assert.Empty(world.Recorder.Lines("draw Grass/"));
    }

    [Theory]
    [InlineData("spacing 0")]
    [InlineData("negative spacing")]
    [InlineData("no material")]
    [InlineData("destroyed material")]
    public void WithoutASpacingOrMaterialTheBuffersAreMadeButNothingIsUploadedOrDrawn(string missing)
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var grass = GrassWorld.AddGrass("Grass");
        // Held in a local because one case clears the field, and the final check still needs the
        // material to show that no value was set on it.
        var material = grass.grassMaterial!;
        switch (missing)
        {
            case "spacing 0":
                grass.spacing = 0f;
                break;
            case "negative spacing":
                grass.spacing = -1f;
                break;
            case "no material":
                grass.grassMaterial = null;
                break;
            default:
                EngineProbe.MarkDestroyed(material);
                break;
        }

        // The buffers depend only on a camera and the capacity, so they appear in every case.
        // Spacing and material are checked afterwards, before the upload, the material values and
        // the draw.
        world.Host.RunFrames(2);

        Assert.NotNull(grass.argsBuffer);
        Assert.NotNull(grass.tBuffer);
        Assert.Empty(world.Recorder.Lines("upload "));
        Assert.Empty(world.Recorder.Lines("draw Grass/"));
        Assert.False(material.HasValue("_CenterPos"));
    }

    /// <summary>
    /// Each coordinate is floored to a multiple of the threshold: 23.7 at 10 becomes 20, and -0.5
    /// becomes -10, not 0, because rounding goes down and not towards zero. A threshold of 0 would
    /// divide by zero, so the position is then passed on unsnapped.
    /// </summary>
    [Theory]
    [InlineData(23.7f, -0.5f, 10f, 20f, -10f)]
    [InlineData(-0.5f, 23.7f, 10f, -10f, 20f)]
    [InlineData(5f, 5f, 2f, 4f, 4f)]
    [InlineData(23.7f, -0.5f, 0f, 23.7f, -0.5f)]
    public void TheMaterialGetsTheSnappedCentreAndTheDistances(float x, float z, float threshold, float cx, float cz)
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        world.Camera.Transform.Position = new Vector3(x, 4f, z);
        var grass = GrassWorld.AddGrass("Grass");
        (grass.textureUpdateThreshold, grass.drawDistance) = (threshold, 42f);

        world.Host.RunFrame();

        var material = grass.grassMaterial!;
        var centre = material.GetVector("_CenterPos");
        // World x and z arrive in X and Y of the vector. Rounding to four places absorbs float
        // error in the unsnapped case.
        Assert.Equal((cx, cz, 0f, 0f), (MathF.Round(centre.X, 4), MathF.Round(centre.Y, 4), centre.Z, centre.W));
        Assert.Equal((42f, threshold), (material.GetFloat("_DrawDistance"), material.GetFloat("_TextureUpdateThreshold")));
    }

    [Fact]
    public void DeactivationEmptiesTheInstanceAndReleasesBothBuffersWhichTheNextLateFrameMakesAnew()
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var grass = GrassWorld.AddGrass("Grass");
        world.Host.RunFrame();
        var (args, count) = (grass.argsBuffer!, grass.tBuffer!);
        Assert.Same(grass, InfiniteGrassRenderer.instance);

        grass.Enabled = false;

        Assert.Null(InfiniteGrassRenderer.instance);
        Assert.True(args.IsReleased && count.IsReleased);
        Assert.Null(grass.argsBuffer);
        Assert.Null(grass.tBuffer);
        // A frame while switched off must not bring the buffers back.
        world.Host.RunFrame();
        Assert.Null(grass.argsBuffer);

        grass.Enabled = true;
        world.Host.RunFrame();

        Assert.Same(grass, InfiniteGrassRenderer.instance);
        Assert.NotNull(grass.argsBuffer);
        Assert.NotSame(args, grass.argsBuffer);
        Assert.NotSame(count, grass.tBuffer);
    }

    [Fact]
    public void TheLastActivatedRendererIsTheInstanceAndOnlyItsOwnDeactivationEmptiesIt()
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var first = GrassWorld.AddGrass("First");
        var second = GrassWorld.AddGrass("Second");
        Assert.Same(second, InfiniteGrassRenderer.instance);

        // Another renderer going away leaves the instance alone.
        first.Enabled = false;
        Assert.Same(second, InfiniteGrassRenderer.instance);
        // Switching on again counts as an activation, so the first renderer takes the place over
        // from the second, which is still enabled. Switching the second off afterwards must then
        // leave the first in place.
        first.Enabled = true;
        Assert.Same(first, InfiniteGrassRenderer.instance);
        second.Enabled = false;
        Assert.Same(first, InfiniteGrassRenderer.instance);
        first.Enabled = false;
        Assert.Null(InfiniteGrassRenderer.instance);
    }

    [Fact]
    public void WhenAnotherRendererIsSwitchedOffTheInstanceKeepsGettingItsCount()
    {
        using var world = new GrassWorld(renderer: false);
        var other = GrassWorld.AddGrass("Other");
        var active = GrassWorld.AddGrass("Active");
        world.Recorder.AppendPerDispatch = 88;
        world.Host.RunFrame();

        other.Enabled = false;
        // Clearing the log leaves only the draws made after the switch-off; the first frame also
        // drew Other.
        world.Recorder.Log.Clear();
        world.Host.RunFrame();

        Assert.Same(active, InfiniteGrassRenderer.instance);
        Assert.Equal(["draw Active/Forward GrassBlade indirect x 88"], world.Recorder.Lines("draw Active/"));
        Assert.Empty(world.Recorder.Lines("draw Other/"));
    }

    [Fact]
    public void ARendererThatIsNotTheInstanceDrawsNoInstances()
    {
        using var world = new GrassWorld(renderer: false);
        var other = GrassWorld.AddGrass("Other");
        // A capacity of 2000 against the active renderer's own, so the two renderers have argument
        // buffers of different origin and the pass must pick the instance's.
        other.maxBufferCount = 0.002f;
        var active = GrassWorld.AddGrass("Active");
        world.Recorder.AppendPerDispatch = 321;

        world.Host.RunFrame();

        // The pass writes only the instance's count: another renderer's positions would be read from a buffer
        // that is not its own.
        var draws = world.Recorder.Lines("draw ").Where(l => l.Contains("GrassBlade", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(["draw Active/Forward GrassBlade indirect x 321", "draw Other/Forward GrassBlade indirect x 0"], draws);
    }

    [Fact]
    public void ADrawQueuedByARendererSwitchedOffLaterInTheFrameIsSkippedWithOneWarning()
    {
        using var world = new GrassWorld(renderer: false);
        using var log = new LogRecorder(world.Runtime.Log);
        var doomed = GrassWorld.AddGrass("Doomed");
        var active = GrassWorld.AddGrass("Active");
        world.Recorder.AppendPerDispatch = 40;
        world.Host.RunFrame();
        // Its late frame runs after both renderers queued their draws.
        new GameObject("Switch").AddComponent<SwitchesOff>().Target = doomed;

        world.Recorder.Log.Clear();
        // In the first of these frames Doomed queues its draw and then loses its buffers, which
        // gives the one warning. In the second it is already off and queues nothing, while Active
        // is drawn both times.
        world.Host.RunFrames(2);

        Assert.Empty(world.Recorder.Lines("draw Doomed/"));
        Assert.Equal(2, world.Recorder.Lines("draw Active/Forward GrassBlade indirect x 40").Count);
        Assert.Contains("GrassBlade", Assert.Single(log.Of(Engine.Core.LogType.Warning, Engine.Core.LogType.Error, Engine.Core.LogType.Exception)), StringComparison.Ordinal);
    }

    [Fact]
    public void TheDrawBoundsSpanTheViewFromTheNearPlaneToTheDrawDistanceGrownByOne()
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        var camera = world.Camera;
        camera.Transform.Position = new Vector3(1f, 2f, 3f);
        camera.Transform.Rotation = Quaternion.Identity;
        (camera.FieldOfView, camera.Aspect, camera.NearClipPlane) = (90f, 1f, 1f);
        var grass = GrassWorld.AddGrass("Grass");
        grass.drawDistance = 10f;

        // Depth runs from the near plane at 1 to the draw distance at 10, so the centre lies 5.5
        // ahead and the depth is 9 + 1 = 10. At 90 degrees the view is 20 wide at distance 10, and
        // 21 once grown.
        var box = grass.CalculateCameraBounds(camera);

        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f + 5.5f), box.Center) < 1e-4f, box.ToString());
        Assert.True(Vector3.Distance(new Vector3(21f, 21f, 10f), box.Size) < 1e-4f, box.ToString());
    }

    [Fact]
    public void TheRendererFollowsItsFirstCameraUntilThatCameraIsDestroyed()
    {
        using var world = new GrassWorld(renderer: false, feature: false);
        world.Camera.Transform.Position = new Vector3(15f, 4f, 0f);
        var grass = GrassWorld.AddGrass("Grass");
        world.Host.RunFrame();
        world.Camera.GameObject.Tag = "Untagged";
        var next = GrassWorld.AddCamera("Next Camera", new Vector3(-35f, 4f, 0f), main: true);

        world.Host.RunFrame();
        // 14 is 15 floored to a step of 2, so the untagged first camera is still followed. The new
        // main camera at -35 would give -36.
        Assert.Equal(14f, grass.grassMaterial!.GetVector("_CenterPos").X);

        EngineObject.Destroy(world.Camera.GameObject);
        // The destruction and the search for another camera get two frames, so the check does not
        // depend on both falling into the same one.
        world.Host.RunFrames(2);

        Assert.Same(next, grass.cachedCamera);
        Assert.Equal(-36f, grass.grassMaterial.GetVector("_CenterPos").X);
    }

    /// <summary>Switches a renderer off in its late frame, after that renderer has queued its draw.</summary>
    private sealed class SwitchesOff : Component
    {
        public Component? Target;

        protected override void OnLateFrame()
        {
            // A missing target is ignored, and after the first switch-off the pattern no longer
            // matches, so later frames leave the target alone.
            if (Target is { Enabled: true })
                Target.Enabled = false;
        }
    }
}
