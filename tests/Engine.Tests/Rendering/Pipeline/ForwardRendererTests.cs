/*
 * Checks how the forward renderer orders, prepares, runs and cleans up passes, and how it treats
 * the features that supply them. The tests build a scene on a recording backend, attach features
 * through PipelineScene, and run frames. They then read three records: the journal written by the
 * recording passes or features, the renderer's ExecutedPasses, and the backend's log of GPU
 * commands. Journals and logs build up across frames, so tests of a later frame either clear the
 * log or expect the whole history.
 */
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Engine.Tests.Rendering.Pipeline;

public sealed class ForwardRendererTests
{
    [Fact]
    public void SortsPassesStablyByEventAroundTheBuiltInStages()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        var journal = new List<string>();
        var camera = PipelineScene.Camera();
        // Without this the expected order below would have no "Post Processing" stage to place
        // passes around.
        camera.RenderPostProcessing = true;
        // Listed out of event order on purpose. The two "Before opaque" passes share an event and
        // fall into different features, at indexes 1 and 6, so their order shows that the sort is
        // stable across features.
        var passes = new (string Label, RenderPassEvent Event)[]
        {
            ("After post", RenderPassEvent.AfterRenderingPostProcessing),
            ("Before opaque 1", RenderPassEvent.BeforeRenderingOpaques),
            ("After opaque", RenderPassEvent.AfterRenderingOpaques),
            ("After pre-passes", RenderPassEvent.AfterRenderingPrePasses),
            ("Before post", RenderPassEvent.BeforeRenderingPostProcessing),
            ("After transparent", RenderPassEvent.AfterRenderingTransparents),
            ("Before opaque 2", RenderPassEvent.BeforeRenderingOpaques),
            ("After rendering", RenderPassEvent.AfterRendering),
        };
        var first = PipelineScene.Feature(passes.Take(4).Select(p => (RenderPass)new RecordingPass(p.Label, p.Event, journal)).ToArray());
        var second = PipelineScene.Feature(passes.Skip(4).Select(p => (RenderPass)new RecordingPass(p.Label, p.Event, journal)).ToArray());
        PipelineScene.UseFeatures(host.Runtime, first, second);

        host.RunFrame();

        var order = RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses.Select(p => p.ProfilingSampler.Name);
        // Passes registered for an "After" event follow the built-in stage, those for "Before"
        // precede it, and equal events keep their enqueue order.
        Assert.Equal(
        [
            "After pre-passes", "Before opaque 1", "Before opaque 2", "Draw Opaque Objects", "After opaque",
            "Draw Transparent Objects", "After transparent", "Before post", "Post Processing", "After post", "After rendering",
        ], order);
    }

    [Fact]
    public void PreparesEveryPassThenConfiguresAndExecutesEachThenCleansUpAll()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        var journal = new List<string>();
        PipelineScene.Camera();
        var late = new RecordingPass("Late", RenderPassEvent.AfterRenderingTransparents, journal);
        var early = new RecordingPass("Early", RenderPassEvent.BeforeRenderingOpaques, journal);
        // Late is enqueued ahead of Early, so queue order and event order differ and the journal
        // shows which one a phase follows.
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(late, early));

        host.RunFrame();

        // Both Prepare calls come before the first Configure, whereas Configure and Execute
        // alternate pass by pass.
        Assert.Equal(
        [
            "Early:Prepare", "Late:Prepare",
            "Early:Configure", "Early:Execute", "Late:Configure", "Late:Execute",
            // Clean-up runs in queue order, after the last stage.
            "Late:Cleanup", "Early:Cleanup",
        ], journal);
    }

    [Fact]
    public void FeaturesAreCreatedOnceEnqueuedPerCameraPerFrameSkippedWhenOffAndDisposedWithTheirRenderer()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        PipelineScene.Camera("First");
        // The higher depth makes this camera render after the first, which fixes the order of the
        // Enqueue entries.
        PipelineScene.Camera("Second", main: false).Depth = 1;
        var on = PipelineScene.Feature();
        var off = PipelineScene.Feature();
        // An inactive feature is still created with the renderer but gets no Enqueue.
        off.SetActive(false);
        PipelineScene.UseFeatures(host.Runtime, on, off);

        host.RunFrames(2);
        // One Create, then two cameras times two frames gives four Enqueue entries.
        Assert.Equal(["Create", "Enqueue:First", "Enqueue:Second", "Enqueue:First", "Enqueue:Second"], on.Journal);
        Assert.Equal(["Create"], off.Journal);

        // Accounts for the second Create in this feature's journal; the other feature gets no such
        // call and has only one.
        on.ValidateSettings();
        // Replacing the asset retires the renderer built from the old one, which disposes its
        // features, including the inactive one.
        RenderPipeline.Of(host.Runtime).Asset = new RendererAsset("Other");
        // Skips the five entries already checked above: one Create and four Enqueue.
        Assert.Equal(["Create", "Dispose:True"], on.Journal.Skip(5));
        Assert.Equal(["Create", "Dispose:True"], off.Journal);
    }

    [Fact]
    public void SwitchingAFeatureOnCreatesItAgainAndTurningItOffOrOnTwiceDoesNot()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        PipelineScene.Camera("Main");
        var feature = PipelineScene.Feature();
        PipelineScene.UseFeatures(host.Runtime, feature);
        host.RunFrame();

        feature.SetActive(false);
        feature.SetActive(false);
        host.RunFrame();
        feature.SetActive(true);
        feature.SetActive(true);
        host.RunFrame();

        // The first frame gives Create and Enqueue, the frame while off gives nothing, the first
        // SetActive(true) gives Create, and the last frame gives Enqueue. The repeated calls
        // change no state and add no entry.
        Assert.Equal(["Create", "Enqueue:Main", "Create", "Enqueue:Main"], feature.Journal);
        Assert.True(feature.IsActive);
    }

    [Fact]
    public void FeaturesThatGatherTypesAreCreatedAgainAtTheFrameAfterNewTypesRegister()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        PipelineScene.Camera("Main");
        var gathers = PipelineScene.Feature();
        // Marks the feature as dependent on the registered types; the plain one beside it serves
        // as the control.
        gathers.Gathers = true;
        var plain = PipelineScene.Feature();
        PipelineScene.UseFeatures(host.Runtime, gathers, plain);
        host.RunFrame();

        host.Runtime.Types.Register(typeof(ForwardRendererTests).Assembly);
        // Registering alone does not touch the feature: the second Create waits for the next
        // frame.
        Assert.Equal(["Create", "Enqueue:Main"], gathers.Journal);
        host.RunFrames(2);
        // Registered again, an assembly brings no new types.
        host.Runtime.Types.Register(typeof(ForwardRendererTests).Assembly);
        host.RunFrame();

        // Four frames in all give four Enqueue entries. The second Create sits before the second
        // of them, at the first frame after the registration, and the repeated registration adds
        // none.
        Assert.Equal(["Create", "Enqueue:Main", "Create", "Enqueue:Main", "Enqueue:Main", "Enqueue:Main"], gathers.Journal);
        Assert.Equal(["Create", "Enqueue:Main", "Enqueue:Main", "Enqueue:Main", "Enqueue:Main"], plain.Journal);
    }

    [Fact]
    public void AnInputDeclaredWhileTheCameraFramePreparesIsHonouredFromTheNextCameraFrame()
    {
        var (host, backend) = PipelineScene.Recording();
        using var _host = host;
        var journal = new List<string>();
        PipelineScene.Camera();
        PipelineScene.Renderer("Cube", PipelineScene.Lit(Color.White), default);
        var request = new RecordingPass("Normals request", RenderPassEvent.AfterRenderingOpaques, journal)
        {
            OnPrepare = (_, _) => { },
        };
        // Set after construction because the lambda uses the request variable itself. Declaring
        // the input during Prepare is the point: by then the pre-passes of this camera frame are
        // already chosen.
        request.OnPrepare = (_, _) => request.ConfigureInput(RenderPassInput.Normal);
        var feature = PipelineScene.Feature(request);
        PipelineScene.UseFeatures(host.Runtime, feature);
        var renderer = RenderPipeline.Of(host.Runtime).Renderer;

        host.RunFrame();
        Assert.DoesNotContain(renderer.ExecutedPasses, p => p.ProfilingSampler.Name == "Depth Normals Prepass");
        Assert.Empty(backend.Lines("draw Lit/DepthNormals"));

        // Emptied so that the counts below cover the next frame alone.
        backend.Log.Clear();
        host.RunFrame();
        // The prepass must come first, since later passes read the normals and depth it writes.
        Assert.Equal("Depth Normals Prepass", renderer.ExecutedPasses[0].ProfilingSampler.Name);
        // One cube in the scene, so one draw.
        Assert.Single(backend.Lines("draw Lit/DepthNormals"));
        Assert.Contains("target _CameraNormalsTexture|_CameraDepthTexture", backend.Log);

        // Not queued, the pass asks for nothing, although it keeps its declaration.
        feature.Filter = _ => false;
        backend.Log.Clear();
        host.RunFrame();
        // The declaration is still there, so the missing draw shows that inputs are gathered from
        // queued passes.
        Assert.Equal(RenderPassInput.Normal, request.Input);
        Assert.Empty(backend.Lines("draw Lit/DepthNormals"));
    }

    [Fact]
    public void APassDrawsIntoItsConfiguredTargetClearedAsAskedAndTheCameraTargetOtherwise()
    {
        var (host, backend) = PipelineScene.Recording();
        using var _host = host;
        var journal = new List<string>();
        PipelineScene.Camera();
        int mask = Shader.PropertyToID("_TestMask");
        var custom = new RecordingPass("Mask", RenderPassEvent.BeforeRenderingOpaques, journal);
        // Assigned after construction because the callback configures the pass it belongs to.
        custom.OnConfigure = (cmd, desc) =>
        {
            // Derives a single-channel, half-size target from the camera's description; the other
            // settings carry over.
            cmd.GetTemporaryRT(mask, desc with { ColorFormat = RenderTextureFormat.R8, Width = desc.Width / 2, Height = desc.Height / 2 });
            custom.ConfigureTarget(new RenderTargetIdentifier(mask));
            custom.ConfigureClear(ClearFlag.All, Color.Black);
        };
        var plain = new RecordingPass("Plain", RenderPassEvent.AfterRenderingOpaques, journal);
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(custom, plain));

        host.RunFrame();

        int maskBind = backend.Log.IndexOf("target _TestMask|-");
        Assert.True(maskBind >= 0, string.Join("\n", backend.Log));
        // The clear must directly follow the bind, ahead of any drawing into the mask.
        Assert.Equal("clear color depth stencil", backend.Log[maskBind + 1]);
        int plainGroup = backend.Log.IndexOf("push Plain");
        // A pass that configures no target gets the camera's colour attachment, even though the
        // pass before it drew elsewhere.
        Assert.Equal("target _CameraColorAttachmentA|-", backend.Log[plainGroup + 1]);
        // The next camera frame starts again from the camera target, with no clear.
        custom.OnConfigure = null;
        backend.Log.Clear();
        host.RunFrame();
        int group = backend.Log.IndexOf("push Mask");
        Assert.Equal("target _CameraColorAttachmentA|-", backend.Log[group + 1]);
        // The pop right after the bind shows that the earlier target and clear request did not
        // carry over.
        Assert.Equal("pop", backend.Log[group + 2]);
    }

    [Fact]
    public void AFailingPassIsLoggedAndTheRestOfTheFrameStillRuns()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        var journal = new List<string>();
        PipelineScene.Camera();
        var failing = new RecordingPass("Failing", RenderPassEvent.BeforeRenderingOpaques, journal)
        {
            OnExecute = (_, _) => throw new InvalidOperationException("broken pass"),
        };
        var after = new RecordingPass("After", RenderPassEvent.AfterRenderingOpaques, journal);
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(failing, after));
        // Attached before the frame so that it catches what the pass logs.
        using var log = new LogRecorder(host.Runtime.Log);

        host.RunFrame();

        Assert.Contains(log.Messages, e => e.Message.Contains("broken pass"));
        Assert.Contains("After:Execute", journal);
        // Clean-up runs even for the pass that threw, so resources taken in its earlier phases can
        // still be released.
        Assert.Contains("Failing:Cleanup", journal);
    }

    [Fact]
    public void EnqueuingOutsideAFeatureIsRefused()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        var renderer = RenderPipeline.Of(host.Runtime).Renderer;
        // No feature is adding passes at this moment, so the renderer rejects the call instead of
        // queuing a pass.
        Assert.Throws<InvalidOperationException>(() => renderer.EnqueuePass(new RecordingPass("Stray", RenderPassEvent.AfterRendering, new List<string>())));
    }
}
