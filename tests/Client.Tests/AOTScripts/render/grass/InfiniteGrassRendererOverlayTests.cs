/*
 * Runs a GrassWorld frame by frame, with previewVisibleGrassCount on or off, and checks the debug
 * labels the frames leave behind. The count goes from the kernel's appends through a copy into
 * tBuffer and an asynchronous read-back into visibleCount[0], which the overlay prints, so the
 * shown number lags behind the dispatch. While frameRequested is set no second read-back is
 * queued. When there is a camera the dispatch label comes first and the count second, and the
 * tests index the list by that order.
 */
using System.Numerics;
using Client.AOTScripts.render.grass;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.UI;

namespace Client.Tests.AOTScripts.render.grass;

/// <summary>The renderer's debug overlay: the dispatch grid and the blade count read back from the GPU.</summary>
[Collection(GrassCollection.Name)]
public sealed class InfiniteGrassRendererOverlayTests
{
    private static readonly Rect s_dispatch = new(50, 50, 400, 200);
    private static readonly Rect s_count = new(50, 80, 400, 200);

    /// <summary>
    /// DebugGui is reached statically, so this world's runtime is made current first; otherwise the
    /// items could belong to another runtime. The result keeps drawing order, which the callers'
    /// [0] and [1] depend on.
    /// </summary>
    private static List<DebugGuiItem> Labels(GrassWorld world)
    {
        world.Runtime.MakeCurrent();
        return DebugGui.LastFrameItems.Where(i => i.Kind == DebugGuiKind.Label).ToList();
    }

    [Fact]
    public void WithoutThePreviewThereIsNoOverlayAndNoCountCopy()
    {
        using var world = new GrassWorld();

        world.Host.RunFrames(2);

        Assert.Empty(Labels(world));
        Assert.Equal(0, RenderDevice.Of(world.Runtime).PendingReadbacks);
        Assert.DoesNotContain(world.Recorder.Log, l => l.Contains(">tBuffer", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePreviewShowsTheCountTheKernelAppendedOnceItsReadBackArrives()
    {
        using var world = new GrassWorld();
        world.Grass!.previewVisibleGrassCount = true;
        world.Recorder.AppendPerDispatch = 777;

        world.Host.RunFrame();
        var first = Labels(world);
        world.Host.RunFrame();
        var second = Labels(world);

        // The first frame only requests the read-back, so its label still prints the initial 0;
        // the 777 arrives for the second frame's label.
        Assert.Equal("Visible Grass Count : 0", first[1].Text);
        Assert.Equal("Visible Grass Count : 777", second[1].Text);
        Assert.Equal(777u, world.Grass.visibleCount[0]);
        Assert.All(second, label =>
        {
            Assert.Equal(25, label.FontSize);
            Assert.Equal(new Color(0f, 0f, 0f, 1f), label.Color);
        });
        Assert.Equal([s_dispatch, s_count], second.Select(l => l.Rect));
    }

    [Fact]
    public void OnlyOneReadBackIsInFlightAtATime()
    {
        using var world = new GrassWorld();
        world.Grass!.previewVisibleGrassCount = true;
        world.Recorder.HoldReadbacks = true;

        // With completion held back, three frames would leave three pending requests if
        // frameRequested did not block the second and third.
        world.Host.RunFrames(3);
        Assert.Equal(1, RenderDevice.Of(world.Runtime).PendingReadbacks);
        Assert.True(world.Grass.frameRequested);

        world.Recorder.HoldReadbacks = false;
        world.Host.RunFrame();

        // The held one completed; the GUI pass of the same frame asked for the next.
        Assert.Equal(1, RenderDevice.Of(world.Runtime).PendingReadbacks);
    }

    [Fact]
    public void AFailedReadBackKeepsTheLastCountAndAsksAgain()
    {
        // No GPU: every read-back reports an error.
        using var world = new GrassWorld(record: false);
        using var log = new LogRecorder(world.Runtime.Log);
        world.Grass!.previewVisibleGrassCount = true;
        // A value no dispatch produced: if it is still 55 after four failed read-backs, the error
        // path did not write to visibleCount.
        world.Grass.visibleCount[0] = 55;

        world.Host.RunFrames(4);

        // Asked again every frame, said once.
        Assert.Contains("Visible Grass Count", Assert.Single(log.Of(Engine.Core.LogType.Warning, Engine.Core.LogType.Error)), StringComparison.Ordinal);

        Assert.Equal(55u, world.Grass.visibleCount[0]);
        Assert.True(world.Grass.frameRequested);
        Assert.Equal(1, RenderDevice.Of(world.Runtime).PendingReadbacks);
        Assert.Equal("Visible Grass Count : 55", Labels(world)[1].Text);
    }

    [Fact]
    public void TheDispatchLabelGivesTheGridOfTheCameraBoundsAndItsProduct()
    {
        using var world = new GrassWorld();
        var camera = world.Camera;
        camera.Transform.Position = new Vector3(0f, 50f, 0f);
        camera.Transform.LookAt(Vector3.Zero);
        (camera.FieldOfView, camera.Aspect) = (90f, 1f);
        var grass = world.Grass!;
        (grass.previewVisibleGrassCount, grass.drawDistance, grass.spacing) = (true, 309.9f, 0.5f);

        // At 90 degrees and aspect 1 the view is 2 x 309.9 = 619.8 wide at the draw distance. The
        // bounds grow by one to 620.8, and 620.8 / 0.5 = 1241.6 cells, shown as 1242; 1242 x 1242
        // = 1542564.
        world.Host.RunFrame();

        // About 621 x 621 units of box at half a unit a cell: written without digit grouping.
        Assert.Equal("Dispatch Size : 1242x1242 = 1542564", Labels(world)[0].Text);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain "spacing
    /// &lt;= 0" test would let it through to the division.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void ASpacingThatLaysOutNoGridShowsAnEmptyDispatch(float spacing)
    {
        using var world = new GrassWorld();
        var grass = world.Grass!;
        (grass.previewVisibleGrassCount, grass.spacing) = (true, spacing);

        world.Host.RunFrame();

        Assert.Equal("Dispatch Size : 0x0 = 0", Labels(world)[0].Text);
    }

    [Fact]
    public void WithoutACameraOnlyTheCountLabelIsShown()
    {
        using var world = new GrassWorld(feature: false);
        // Without the tag there is no main camera to find, hence no bounds and no grid to report.
        // The count label keeps its own rectangle instead of moving up into the free place.
        world.Camera.GameObject.Tag = "Untagged";
        world.Grass!.previewVisibleGrassCount = true;

        world.Host.RunFrame();

        var label = Assert.Single(Labels(world));
        Assert.Equal((s_count, "Visible Grass Count : 0"), (label.Rect, label.Text));
    }
}
