/*
 * Checks the pipeline's frame-level behaviour: camera order and stacking, where the renderer asset
 * comes from, culling, queued indirect draws and the shadow setting that passes share. Each test
 * builds a scene on a recording host; most then run frames and read either the backend log or
 * values that probe passes copied out of the rendering data. Two small components act in the late
 * step, which comes before rendering, so that draws can be queued and then sabotaged within the
 * same frame. Passes run by their event and not by the order in which they were added, and several
 * tests use this to bracket a stage.
 */
using System.Numerics;
using Engine.Core;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Engine.Tests.Rendering.Pipeline;

public sealed class RenderPipelineTests
{
    [Fact]
    public void RendersBaseCamerasByDepthWithTheirOverlaysAndPresentsEachStackAfterItsLastCamera()
    {
        var (host, backend) = PipelineScene.Recording();
        using var _host = host;
        var target = new RenderTexture(32, 32, 0, name: "Preview target");
        // Created first but given the higher depth and its own target, so rendering it last shows
        // that depth, and not creation order, decides.
        var late = PipelineScene.Camera("Late", main: false);
        late.Depth = 5;
        late.TargetTexture = target;
        var early = PipelineScene.Camera("Early");
        var overlay = PipelineScene.Camera("Overlay", main: false);
        overlay.RenderType = CameraRenderType.Overlay;
        early.CameraStack.Add(overlay);
        var resolves = new List<string>();
        var journal = new List<string>();
        var feature = PipelineScene.Feature();
        // Runs once per camera, overlays included, and notes whether that camera is the one that
        // resolves its stack to the final target.
        feature.Passes.Add(new RecordingPass("Probe", RenderPassEvent.AfterRendering, journal)
        {
            OnExecute = (_, data) => resolves.Add($"{data.CameraData.Camera.Name}:{data.CameraData.ResolveFinalTarget}"),
        });
        PipelineScene.UseFeatures(host.Runtime, feature);

        host.RunFrame();

        // Early does not resolve because its overlay still has to draw on top. The overlay closes
        // that stack, and Late is a stack of one.
        Assert.Equal(["Early:False", "Overlay:True", "Late:True"], resolves);
        // Three cameras give only two copies, one per stack.
        Assert.Equal(["copy _CameraColorAttachmentA>window", "copy _CameraColorAttachmentA>Preview target"], backend.Lines("copy"));
        Assert.Equal(3, RenderPipeline.Of(host.Runtime).CamerasRendered);
        // The overlay keeps the base camera's colour and clears only depth (and stencil with it).
        int overlayStart = backend.Log.FindIndex(l => l == "clear depth stencil");
        // The clear has to come before the window copy, so the overlay is drawn before its stack
        // is presented.
        Assert.True(overlayStart > 0 && backend.Log.IndexOf("copy _CameraColorAttachmentA>window") > overlayStart);
    }

    [Fact]
    public void AnAssetSourceIsReadOnceWhenTheFirstCameraRendersAndItsFeaturesRunFromThatFrame()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        var journal = new List<string>();
        var supplied = new RendererAsset("Supplied");
        supplied.Features.Add(PipelineScene.Feature(new RecordingPass("Probe", RenderPassEvent.AfterRendering, journal)));
        int reads = 0;
        var pipeline = RenderPipeline.Of(host.Runtime);
        pipeline.SetAssetSource(() =>
        {
            reads++;
            return supplied;
        });

        // With no camera in the scene nothing asks for the asset, so the source must stay unread
        // through these frames.
        host.RunFrames(2);
        Assert.Equal(0, reads);

        PipelineScene.Camera();
        host.RunFrame();
        host.RunFrame();

        // Two frames with a camera share one read, yet the supplied feature's pass runs in both,
        // the first included.
        Assert.Equal(1, reads);
        Assert.Same(supplied, pipeline.Asset);
        Assert.Equal(2, journal.Count(line => line == "Probe:Execute"));
    }

    [Fact]
    public void AnAssetSourceThatGivesNothingLeavesTheBuiltInStagesAndASetAssetOutranksASource()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        var pipeline = RenderPipeline.Of(host.Runtime);
        // A null result is accepted: the pipeline falls back to its own default asset, which has
        // no features.
        pipeline.SetAssetSource(() => null);
        Assert.Empty(pipeline.Asset.Features);
        Assert.Equal("Default Renderer", pipeline.Asset.Name);

        // A fresh host gives a pipeline whose asset has not been resolved yet. Both sources throw
        // if called, so the test fails if a source is consulted either when set before the asset
        // or when set after it.
        using var other = new Engine.Hosting.HeadlessHost();
        var second = RenderPipeline.Of(other.Runtime);
        second.SetAssetSource(() => throw new InvalidOperationException("a set asset comes first"));
        var set = new RendererAsset("Set");
        second.Asset = set;
        second.SetAssetSource(() => throw new InvalidOperationException("an asset is already set"));
        Assert.Same(set, second.Asset);
    }

    [Fact]
    public void MainCameraIsTheActiveTaggedOneAndADestroyedCameraCountsAsAbsent()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        Assert.Null(Camera.Main);
        PipelineScene.Camera("Side", main: false);
        var main = PipelineScene.Camera("Main");
        Assert.Same(main, Camera.Main);
        // A frame is run after Destroy before the camera is expected to be gone.
        EngineObject.Destroy(main.GameObject);
        host.RunFrame();
        Assert.Null(Camera.Main);
        // The variable still holds a reference; the object's conversion to bool is what reports it
        // as destroyed.
        Assert.False(main);
    }

    [Fact]
    public void CullsRenderersOutsideTheViewOrTheCullingMask()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        var camera = PipelineScene.Camera();
        // Clears bit 7 and leaves all other bits set, so only the renderer on layer 7 is masked
        // out.
        camera.CullingMask = ~(1 << 7);
        var material = PipelineScene.Lit(Color.White);
        var inView = PipelineScene.Renderer("In view", material, default);
        PipelineScene.Renderer("Behind", material, new Vector3(0, 0, -20));
        PipelineScene.Renderer("Far beside", material, new Vector3(200, 0, 0));
        PipelineScene.Renderer("Masked", material, new Vector3(0, 1, 0), layer: 7);
        var visible = new List<Renderer>();
        var journal = new List<string>();
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(new RecordingPass("Probe", RenderPassEvent.AfterRendering, journal)
        {
            OnExecute = (_, data) => visible.AddRange(data.CullResults.VisibleRenderers),
        }));

        host.RunFrame();

        // One camera and one frame mean the probe adds its list once, so exactly one entry is
        // expected.
        Assert.Equal([inView], visible);
    }

    [Fact]
    public void IndirectDrawsQueuedInTheLateFrameDrawInTheOpaqueStageOfCamerasThatSeeThemAndThenAreDropped()
    {
        var (host, backend) = PipelineScene.Recording();
        using var _host = host;
        var camera = PipelineScene.Camera();
        // One element of 20 bytes, enough for five 4-byte arguments.
        var args = new GraphicsBuffer(GraphicsBufferTarget.IndirectArguments, 1, 20) { Name = "Args" };
        var material = PipelineScene.Lit(Color.Green, "Blades");
        var issuer = new GameObject("Issuer").AddComponent<IndirectIssuer>();
        issuer.Arguments = args;
        issuer.Material = material;
        issuer.Bounds = new Bounds(Vector3.Zero, Vector3.One);
        var journal = new List<string>();
        // The two probes sit at events on either side of the opaque stage, so their scope pushes
        // mark its limits in the log.
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(
            new RecordingPass("At 200", RenderPassEvent.AfterRenderingPrePasses, journal),
            new RecordingPass("At 300", RenderPassEvent.AfterRenderingOpaques, journal)));

        host.RunFrame();
        int at200 = backend.Log.IndexOf("push At 200");
        int draw = backend.Log.FindIndex(l => l.StartsWith("draw Blades/Forward Cube indirect", StringComparison.Ordinal));
        int at300 = backend.Log.IndexOf("push At 300");
        // The whole log becomes the failure message, since the order of lines is what would be
        // wrong.
        Assert.True(at200 < draw && draw < at300, string.Join("\n", backend.Log));
        // The queue is emptied by the frame, so a draw must be queued again for each frame in
        // which it should appear.
        Assert.Empty(RenderScene.Of(host.Runtime).IndirectDraws);

        // Out of view: culled by its bounds.
        issuer.Bounds = new Bounds(new Vector3(0, 0, -50), Vector3.One);
        // Drops the first frame's lines; otherwise its visible draw would make the next check
        // fail.
        backend.Log.Clear();
        host.RunFrame();
        Assert.Empty(backend.Lines("draw Blades"));
        // Rejected at the queueing call and not later in the frame: the buffer was not created for
        // indirect arguments.
        Assert.Throws<ArgumentException>(() => SceneDraws.DrawMeshInstancedIndirect(PrimitiveMeshes.Cube, 0, material, default, new GraphicsBuffer(GraphicsBufferTarget.Raw, 5, 4)));
    }

    /// <summary>
    /// Each string is both the case's name and the key of the switch below. The last one falls into
    /// the default arm, so a new entry without its own arm would silently repeat it.
    /// </summary>
    public static TheoryData<string> BrokenDraws => ["arguments released after queueing", "material destroyed after queueing", "draw throws"];

    [Theory]
    [MemberData(nameof(BrokenDraws))]
    public void AnIndirectDrawThatCannotRunIsSkippedWithOneLogLineAndTheDrawsAfterItStillRun(string why)
    {
        var (host, backend) = PipelineScene.Recording();
        using var _host = host;
        host.Runtime.Log.MirrorToConsole = false;
        using var log = new LogRecorder(host.Runtime.Log);
        PipelineScene.Camera();
        // Queued before Fine, so Fine's draws show that the rest of the queue survives the
        // failure.
        var broken = Issuer("Broken");
        var fine = Issuer("Fine");
        // Its late frame runs after both issuers queued theirs, as a renderer switched off in that frame.
        var breaker = new GameObject("Breaker").AddComponent<LateAction>();
        // The first two cases spoil the draw's inputs between queueing and rendering; the third
        // installs a hook that makes the device call itself fail.
        breaker.Action = why switch
        {
            "arguments released after queueing" => () => broken.Arguments!.Release(),
            "material destroyed after queueing" => () => broken.Material!.IsDestroyed = true,
            _ => () => backend.OnDraw = draw =>
            {
                if (draw.Material.Name == "Broken")
                    throw new InvalidOperationException("draw of Broken failed");
            },
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature());

        host.RunFrames(3);

        // A draw the pipeline cannot run never reaches the device; one that throws got there and failed.
        Assert.Equal(why == "draw throws", backend.Lines("draw Broken").Count > 0);
        // Fine is queued anew in each of the three frames and must be drawn in all of them.
        Assert.Equal(3, backend.Lines("draw Fine/Forward Cube indirect").Count);
        // Broken is queued in three frames too, so a single line means the problem is reported
        // once and not per frame.
        var line = Assert.Single(log.Of(Engine.Core.LogType.Warning, Engine.Core.LogType.Error, Engine.Core.LogType.Exception));
        Assert.Contains("Broken", line, StringComparison.Ordinal);
        // A throwing draw must still leave its profiling scopes closed.
        Assert.Equal(backend.Lines("push ").Count, backend.Lines("pop").Count);

        static IndirectIssuer Issuer(string name)
        {
            var issuer = new GameObject(name).AddComponent<IndirectIssuer>();
            issuer.Arguments = new GraphicsBuffer(GraphicsBufferTarget.IndirectArguments, 1, 20) { Name = name + " Args" };
            // Five uints of 4 bytes fill the single 20-byte element.
            issuer.Arguments.SetData(new uint[] { 36, 1, 0, 0, 0 });
            issuer.Material = PipelineScene.Lit(Color.Green, name);
            issuer.Bounds = new Bounds(Vector3.Zero, Vector3.One);
            return issuer;
        }
    }

    [Fact]
    public void EachCameraFrameStartsWithThePipelinesSoftShadowSettingAndAPassCanTurnItOffForTheLaterPasses()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        PipelineScene.Camera();
        var seen = new List<bool>();
        var journal = new List<string>();
        // The events place Early before this switch and Probe after it, although the feature lists
        // them as off, probe, early.
        var off = new PassWithShadowSwitch(RenderPassEvent.BeforeRenderingOpaques);
        var probe = new RecordingPass("Probe", RenderPassEvent.AfterRenderingTransparents, journal)
        {
            OnExecute = (_, data) => seen.Add(data.ShadowData.SupportsSoftShadows),
        };
        var early = new RecordingPass("Early", RenderPassEvent.AfterRenderingPrePasses, journal)
        {
            OnExecute = (_, data) => seen.Add(data.ShadowData.SupportsSoftShadows),
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(off, probe, early));

        host.RunFrames(2);

        // Each frame contributes true from Early and false from Probe. The third value being true
        // again shows that the switch does not carry over into the next frame.
        Assert.Equal([true, false, true, false], seen);
    }

    private sealed class PassWithShadowSwitch : RenderPass
    {
        public PassWithShadowSwitch(RenderPassEvent passEvent) => RenderPassEvent = passEvent;

        /// <summary>
        /// The data is passed by reference, so the write reaches the passes that run later for the
        /// same camera.
        /// </summary>
        public override void Execute(RenderContext context, ref RenderingData renderingData) => renderingData.ShadowData.SupportsSoftShadows = false;
    }
}

/// <summary>Queues one indirect cube draw from its late per-frame step.</summary>
public sealed class IndirectIssuer : Component
{
    /// <summary>
    /// Arguments and Material must be assigned before the first late step, which passes them on
    /// without a null check.
    /// </summary>
    public GraphicsBuffer? Arguments;
    public Material? Material;
    public Bounds Bounds;

    protected override void OnLateFrame() =>
        SceneDraws.DrawMeshInstancedIndirect(PrimitiveMeshes.Cube, 0, Material!, Bounds, Arguments!);
}

/// <summary>Runs <see cref="Action"/> in its late per-frame step.</summary>
public sealed class LateAction : Component
{
    /// <summary>
    /// May stay null, in which case the late step does nothing.
    /// </summary>
    public Action? Action;

    protected override void OnLateFrame() => Action?.Invoke();
}
