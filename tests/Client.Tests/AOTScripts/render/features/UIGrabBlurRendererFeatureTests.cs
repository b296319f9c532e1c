using System.Globalization;
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.features;

/// <summary>The feature's instance is process-wide, so these run one at a time with the other window tests.</summary>
[Collection("Window")]
public sealed class UIGrabBlurRendererFeatureTests
{
    private const string UiCamera = "UI Camera";

    [Fact]
    public void CreateSwitchesTheFeatureOffUntilOutsideCodeSwitchesItOnAndEachRunSetsTheFlag()
    {
        var (host, backend) = Host();
        using var _ = host;
        FeatureScene.Camera(UiCamera);
        var feature = Use(host, cameraName: UiCamera);

        host.RunFrame();
        Assert.Same(feature, UIGrabBlurRendererFeature.Instance);
        Assert.False(feature.IsActive);
        Assert.False(feature.executeRenderer);
        // The feature's passes were not run in this frame although the camera's name matches,
        // since creation left it inactive.
        Assert.Equal(0, Runs(backend));

        UIGrabBlurRendererFeature.Instance!.SetActive(true);
        host.RunFrame();
        Assert.True(feature.executeRenderer);
        Assert.Equal(1, Runs(backend));

        // The flag stays set; settings validated switch the feature off again.
        feature.ValidateSettings();
        host.RunFrame();
        Assert.True(feature.executeRenderer);
        Assert.False(feature.IsActive);
        // The log was not cleared, so a count still at 1 means the third frame added no run.
        Assert.Equal(1, Runs(backend));
    }

    /// <summary>
    /// The name must match exactly: null, empty, other case and a trailing space all give no run,
    /// while either existing camera can be chosen.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("ui camera", 0)]
    [InlineData("UI Camera ", 0)]
    [InlineData(UiCamera, 1)]
    [InlineData("Main Camera", 1)]
    public void OnlyTheCameraWhoseObjectNameIsExactlyTheSettingGetsTheBlur(string? cameraName, int runs)
    {
        var (host, backend) = Host();
        using var _ = host;
        FeatureScene.Camera("Main Camera");
        var ui = FeatureScene.Camera(UiCamera);
        ui.Depth = 1f;
        var feature = Use(host, cameraName: cameraName);
        // Creation happens in this frame and switches the feature off, so activating it any
        // earlier would be undone.
        host.RunFrame();
        feature.SetActive(true);

        host.RunFrames(2);

        // Two frames with at most one matching camera: a match gives 2 runs, and 4 would mean that
        // both cameras got the blur.
        Assert.Equal(2 * runs, Runs(backend));
        Assert.Equal(runs > 0, feature.executeRenderer);
    }

    /// <summary>
    /// Integer division: 1920 / 7 and 1080 / 7 give 274 and 154 with the remainder dropped. A
    /// downsample of 0 gives the same size as 1.
    /// </summary>
    [Theory]
    [InlineData(2, 960, 540)]
    [InlineData(7, 274, 154)]
    [InlineData(1, 1920, 1080)]
    [InlineData(0, 1920, 1080)]
    public void TheBlurTargetsAreTheScreenDividedByTheDownsampleWithTheCameraTargetsFormat(int downsample, int width, int height)
    {
        var (host, _) = Host(1920, 1080);
        using var __ = host;
        // The camera draws into a 100 by 50 target on a 1920 by 1080 screen, so sizes taken from
        // the camera target would fail the expectation.
        FeatureScene.Camera(UiCamera).TargetTexture = new RenderTexture(100, 50, 0, name: "Small target");
        RenderTexture? rt1 = null, rt2 = null;
        var feature = Use(host, cameraName: UiCamera, downsample: downsample, probe: (context, _) =>
        {
            rt1 = context.GetTemporary(Shader.PropertyToID("_BlurRT1"));
            rt2 = context.GetTemporary(Shader.PropertyToID("_BlurRT2"));
        });
        // Two samples here reappear as the last value of the expected descriptor, so the blur
        // targets follow the pipeline's sample count.
        RenderPipeline.Of(host.Runtime).Asset.MsaaSamples = 2;
        host.RunFrame();
        feature.SetActive(true);

        host.RunFrame();

        var expected = new RenderTextureDescriptor(width, height, RenderTextureFormat.DefaultLdr, 32, 2);
        Assert.Equal(expected, rt1!.Descriptor);
        Assert.Equal(expected, rt2!.Descriptor);
        Assert.Equal((FilterMode.Bilinear, FilterMode.Bilinear), (rt1.FilterMode, rt2.FilterMode));
    }

    /// <summary>
    /// The second number is how many down-and-up rounds must appear; a loop of 0 still does one.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(0, 1)]
    public void TheImageGoesThroughEveryPassIntoTheFirstTargetThenDownAndUpLoopTimesAndTheSecondTargetIsPublished(int loop, int iterations)
    {
        var (host, backend) = Host();
        using var _ = host;
        FeatureScene.Camera(UiCamera);
        RenderTexture? published = null, rt2 = null;
        float range = 0f;
        // The probe reads the globals and the second target while they are still held, since the
        // temporaries are gone once the frame ends.
        var feature = Use(host, cameraName: UiCamera, loop: loop, blurAmount: 3.5f, probe: (context, _) =>
        {
            published = CharacterVFXFeatureTests.Global(host, "_BluredTexture").RenderTexture;
            rt2 = context.GetTemporary(Shader.PropertyToID("_BlurRT2"));
            range = CharacterVFXFeatureTests.Global(host, "_BlurRange").Float;
        });
        host.RunFrame();
        feature.SetActive(true);
        // Drops the creation frame's entries so that PassLines finds the run of the coming frame.
        backend.Log.Clear();

        host.RunFrame();

        const string blur = "draw Blur/DualKawaseBlur";
        // The opening blit names no single pass, so all three of the shader's passes draw into the
        // first target in turn.
        var expected = new List<string>
        {
            "target _BlurRT1|-", $"{blur}/Down blit _CameraColorAttachmentA", $"{blur}/Up blit _CameraColorAttachmentA",
            $"{blur}/DeColor blit _CameraColorAttachmentA",
        };
        // Each round draws the first target into the second with Down, then back with Up. A loop
        // of 2 gives 4 + 2 * 4 + 1 = 13 lines, counting the closing return to the camera target.
        for (int i = 0; i < iterations; i++)
            expected.AddRange(["target _BlurRT2|-", $"{blur}/Down blit _BlurRT1", "target _BlurRT1|-", $"{blur}/Up blit _BlurRT2"]);
        expected.Add("target _CameraColorAttachmentA|-");
        Assert.Equal(expected, PassLines(backend));
        Assert.NotNull(rt2);
        // The published texture is the second target, which holds the result of the last Down
        // draw.
        Assert.Same(rt2, published);
        Assert.Equal(3.5f, range);
        // Both blur targets must have been released by the end of the frame.
        Assert.Equal(0, RenderPipeline.Of(host.Runtime).Context.TemporaryCount);
    }

    [Fact]
    public void WithoutTheBlurShaderAnErrorIsLoggedAndThePublishedImageIsAPlainScaledCopy()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        string empty = Directory.CreateTempSubdirectory("features-builtin-").FullName;
        // An empty directory as the source of built-in resources leaves the blur shader nowhere to
        // be found.
        host.Runtime.Builtins = new BuiltinResources(empty);
        using var log = new LogRecorder(host.Runtime.Log);
        FeatureScene.Camera(UiCamera);
        bool published = false;
        var feature = Use(host, cameraName: UiCamera, probe: (_, _) => published = CharacterVFXFeatureTests.Global(host, "_BluredTexture").RenderTexture is not null);
        host.RunFrame();
        feature.SetActive(true);
        backend.Log.Clear();

        host.RunFrame();

        // Once when the renderer created the feature, once when switching it on created it again.
        Assert.Equal(["Cannot create a material: the shader is missing.", "Cannot create a material: the shader is missing."], log.Errors);
        // With no material the blits fall back to the plain copy shader, one draw each, but keep
        // the same route: camera to first target, then two rounds between the targets.
        Assert.Equal(
            ["target _BlurRT1|-", "draw Blit/Copy blit _CameraColorAttachmentA", "target _BlurRT2|-", "draw Blit/Copy blit _BlurRT1",
             "target _BlurRT1|-", "draw Blit/Copy blit _BlurRT2", "target _BlurRT2|-", "draw Blit/Copy blit _BlurRT1",
             "target _BlurRT1|-", "draw Blit/Copy blit _BlurRT2", "target _CameraColorAttachmentA|-"],
            PassLines(backend));
        Assert.True(published);
        Assert.True(feature.executeRenderer);
        // Not recursive, so it also throws if anything was written into the directory.
        Directory.Delete(empty);
    }

    [Fact]
    public void TheFeatureCreatedLastIsTheInstanceAndEveryRunSetsItsFlag()
    {
        var (host, _) = Host();
        using var __ = host;
        FeatureScene.Camera(UiCamera);
        var first = Use(host, cameraName: UiCamera);
        host.RunFrame();
        first.SetActive(true);
        // Never put into the pipeline's asset, and its camera name is null, so this feature cannot
        // run a pass itself.
        var second = (UIGrabBlurRendererFeature)RendererAsset.Parse(Json(null, 2, 2, 1f), "second", host.Runtime.Types).Features[0];
        // Called by hand to take over the process-wide Instance from the feature that is really
        // rendering.
        second.Create();

        host.RunFrame();

        Assert.Same(second, UIGrabBlurRendererFeature.Instance);
        Assert.True(second.executeRenderer);
        // The first feature's pass ran, yet the flag landed on Instance, so only the second shows
        // it.
        Assert.False(first.executeRenderer);
    }

    [Fact]
    public void SwitchingTheFeatureOnCreatesItAgainWithANewMaterialAndDestroysTheOldOne()
    {
        var (host, backend) = Host();
        using var _ = host;
        FeatureScene.Camera(UiCamera);
        var feature = Use(host, cameraName: UiCamera);
        host.RunFrame();
        // Taken before SetActive, because activation replaces the pass's material and the old one
        // could no longer be reached through the feature.
        var first = feature.Pass!.Material!;

        feature.SetActive(true);
        host.RunFrame();

        Assert.True(feature.IsActive);
        Assert.Same(feature, UIGrabBlurRendererFeature.Instance);
        Assert.True(first.IsDestroyed);
        Assert.False(feature.Pass!.Material!.IsDestroyed);
        Assert.Equal(1, Runs(backend));
    }

    [Fact]
    public void ABlurDrawThatFailsStillGivesTheCommandBufferBackAndClosesThePassScope()
    {
        var (host, backend) = Host();
        using var _ = host;
        // The draw failures below are expected, so they are kept out of the console.
        host.Runtime.Log.MirrorToConsole = false;
        FeatureScene.Camera(UiCamera);
        var feature = Use(host, cameraName: UiCamera);
        host.RunFrame();
        feature.SetActive(true);
        backend.OnDraw = request =>
        {
            // Only draws with the blur shader throw; other draws in the frame go through.
            if (request.Material.Shader.Name == "Blur/DualKawaseBlur")
                throw new InvalidOperationException("blur draw failed");
        };
        backend.Log.Clear();

        // Returning normally shows the exception stays inside the pipeline; the second frame shows
        // that rendering goes on after a failure.
        host.RunFrames(2);

        Assert.Equal(0, EngineProbe.OutstandingCommandBuffers(host.Runtime));
        // Each opened scope needs its close, even when an exception leaves the pass between the
        // two.
        Assert.Equal(backend.Lines("push ").Count, backend.Lines("pop").Count);
        // The pass never finished, so it is not reported as run.
        Assert.False(feature.executeRenderer);
    }

    /// <summary>Runs of the pass: the pipeline's scope and the pass's own, both named after the pass, open once each per run.</summary>
    private static int Runs(RecordingRenderBackend backend) => backend.Lines("push UIGrabScreenBlurPass").Count / 2;

    /// <summary>The draws and target changes inside the pass's own profiling scope.</summary>
    private static List<string> PassLines(RecordingRenderBackend backend)
    {
        // Finds the first run in the log, so a caller interested in a later frame clears the log
        // beforehand.
        int start = backend.Log.IndexOf("push UIGrabScreenBlurPass");
        Assert.True(start >= 0, string.Join("\n", backend.Log));
        // Inside the pipeline's scope, the pass's target is bound, then the pass opens its own scope.
        Assert.Equal(["target _CameraColorAttachmentA|-", "push UIGrabScreenBlurPass"], backend.Log.Skip(start + 1).Take(2));
        var lines = new List<string>();
        // Skips the pipeline's push, the target line and the pass's own push, so a start of 10
        // reads from 13. It stops at the first "pop", which means a scope nested inside the pass
        // would cut the list short; a log with no "pop" makes the index throw.
        for (int i = start + 3; backend.Log[i] != "pop"; i++)
            lines.Add(backend.Log[i]);
        return lines;
    }

    private static (HeadlessHost Host, RecordingRenderBackend Backend) Host(int width = FeatureScene.Width, int height = FeatureScene.Height)
    {
        var (host, backend) = FeatureScene.Recording(width, height);
        // Registered before any feature is created, since creation is when the blur material is
        // made from this shader.
        ShaderLibrary.Of(host.Runtime).Register(Shader.Parse(FeatureShaders.DualKawaseStandIn, "stand-in"));
        return (host, backend);
    }

    /// <summary>The feature as a renderer asset holds it (its settings are serialised, not public), with a probe after it.</summary>
    private static UIGrabBlurRendererFeature Use(HeadlessHost host, string? cameraName, int downsample = 2, int loop = 2, float blurAmount = 1f,
        Action<RenderContext, RenderingData>? probe = null)
    {
        var asset = RendererAsset.Parse(Json(cameraName, downsample, loop, blurAmount), "ui blur", host.Runtime.Types);
        // Queued one step after the transparent event, so the probe sees what the blur pass has
        // published; appending it keeps the feature at index 0 for the cast below.
        if (probe is not null)
            asset.Features.Add(new ProbeFeature(new ProbePass(RenderPassEvent.AfterRenderingTransparents + 1, probe)));
        RenderPipeline.Of(host.Runtime).Asset = asset;
        return (UIGrabBlurRendererFeature)asset.Features[0];
    }

    /// <summary>
    /// A null name becomes a bare JSON null, not the text "null". The name is inserted without
    /// escaping, so it must not contain quotes or backslashes. The invariant culture writes 3.5
    /// with a point, where a comma from the machine's locale would break the JSON.
    /// </summary>
    private static string Json(string? cameraName, int downsample, int loop, float blurAmount) => $$"""
        { "features": [ { "type": "Client.AOTScripts.render.features.UIGrabBlurRendererFeature",
          "fields": { "config": { "cameraName": {{(cameraName is null ? "null" : $"\"{cameraName}\"")}}, "downsample": {{downsample}},
            "loop": {{loop}}, "blurAmount": {{blurAmount.ToString(CultureInfo.InvariantCulture)}} } } } ] }
        """;
}
