/*
 * Checks HBAOFeature from queueing to teardown on the recording backend: which cameras get its
 * pass, when its pass, material and noise buffer are built and freed, which values the shader sees
 * and in what order it draws. Host supplies the headless host, the backend and a log recorder, and
 * Reported turns recorded warnings and errors into comparable text. Shader globals and temporary
 * targets are read inside OnDraw or a ProbePass, while the frame that sets them is still running.
 * Among the draws, shader pass 3 fills the layer mask, pass 0 computes occlusion, pass 1 blurs and
 * pass 2 composites.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using HBAO;
using RenderLayer = Client.AOTScripts.render.features.RenderLayer;

namespace Client.Tests.AOTScripts.render.features;

public sealed class HBAOFeatureTests
{
    /// <summary>
    /// Must match the feature's message character for character, because the tests compare whole
    /// lines made of the log type and this text.
    /// </summary>
    private const string Warning = "HBAOFeature: AOShader 缺少，跳过渲染Pass";

    /// <summary>
    /// The push entry in the backend log shows that the pass ran. Preview and Reflection cameras
    /// are passed over silently, so no warning may appear in any of the four cases.
    /// </summary>
    [Theory]
    [InlineData(CameraType.Game, true)]
    [InlineData(CameraType.SceneView, true)]
    [InlineData(CameraType.Preview, false)]
    [InlineData(CameraType.Reflection, false)]
    public void OnlyBaseCamerasOfTheGameAndSceneViewsGetOcclusionAndTheOthersNoWarning(CameraType type, bool occluded)
    {
        var (host, backend, log) = Host();
        using var _ = host;
        FeatureScene.Camera().CameraType = type;
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings() };
        FeatureScene.Use(host.Runtime, feature);

        host.RunFrame();

        Assert.Equal(occluded, backend.Log.Contains("push HBAORenderPass"));
        Assert.Empty(Reported(log));
    }

    [Fact]
    public void AnOverlayCameraGetsNoOcclusion()
    {
        var (host, backend, log) = Host();
        using var _ = host;
        var base_ = FeatureScene.Camera("Base");
        // Preview cameras get no occlusion, so the base adds no push of its own and an entry in
        // the log could only come from the overlay.
        base_.CameraType = CameraType.Preview;
        var overlay = FeatureScene.Camera("Overlay");
        overlay.RenderType = CameraRenderType.Overlay;
        base_.CameraStack.Add(overlay);
        FeatureScene.Use(host.Runtime, new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings() });

        host.RunFrame();

        // Shows that the overlay was really rendered; without this the missing push would prove
        // nothing.
        Assert.Equal(2, RenderPipeline.Of(host.Runtime).CamerasRendered);
        Assert.DoesNotContain("push HBAORenderPass", backend.Log);
        Assert.Empty(Reported(log));
    }

    [Fact]
    public void WithoutAShaderOrWithoutSettingsEveryQualifyingCameraWarnsEveryFrameAndNothingIsQueued()
    {
        var (host, backend, log) = Host();
        using var _ = host;
        // An empty builtins folder makes the lookup of the default shader fail, so the feature has
        // nothing to build a material from.
        string empty = Directory.CreateTempSubdirectory("features-builtin-").FullName;
        host.Runtime.Builtins = new BuiltinResources(empty);
        FeatureScene.Camera("One");
        FeatureScene.Camera("Two").Depth = 1f;
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings() };
        FeatureScene.Use(host.Runtime, feature);

        host.RunFrames(2);
        // Two cameras times two frames give four warnings; a warning given once per frame or once
        // per feature would give fewer.
        Assert.Equal(Enumerable.Repeat($"Warning {Warning}", 4), Reported(log));

        log.Clear();
        // Now the shader is there and the settings are missing, which ends in the same warning:
        // two cameras in one frame, two lines.
        feature.AOShader = Shader.Parse(FeatureShaders.OtherAO, "other");
        feature.aoSettings = null;
        host.RunFrame();
        Assert.Equal(Enumerable.Repeat($"Warning {Warning}", 2), Reported(log));
        Assert.DoesNotContain("push HBAORenderPass", backend.Log);
        Assert.Null(feature.Pass);
        // Without the recursive flag this throws if anything was written into the folder.
        Directory.Delete(empty);
    }

    [Fact]
    public void ThePassAndMaterialAreBuiltAtTheFirstCameraRebuiltOnlyAsCreateAsksAndFreedOnTeardown()
    {
        var (host, _, log) = Host();
        using var _ = host;
        FeatureScene.Camera();
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings { renderPassEvent = RenderPassEvent.AfterRenderingOpaques } };
        // Constructing the feature builds nothing yet.
        Assert.Null(feature.Pass);
        FeatureScene.Use(host.Runtime, feature);

        host.RunFrame();
        var pass = feature.Pass!;
        var material = feature.Material!;
        var noise = pass.NoiseBuffer!;
        // The test never set AOShader, so the feature itself has found the default shader and
        // stored it in the field.
        Assert.Equal(HBAOFeature.DefaultShaderName, feature.AOShader!.Name);
        Assert.Same(feature.AOShader, material.Shader);
        // Sixteen elements of 8 bytes: one Vector2, two 4-byte floats, for each pair that
        // GenerateNoise returns.
        Assert.Equal((16, 8), (noise.Count, noise.Stride));
        Assert.Equal(RenderPassEvent.AfterRenderingOpaques, pass.RenderPassEvent);

        // Later frames only queue it.
        host.RunFrame();
        Assert.Same(noise, pass.NoiseBuffer);

        // Settings validated: the same pass with a new noise buffer and event, the same material.
        feature.aoSettings.renderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
        feature.ValidateSettings();
        host.RunFrame();
        Assert.Same(pass, feature.Pass);
        Assert.Same(material, feature.Material);
        // The pass object is reused, so it has to release the old buffer when it takes a new one,
        // or each validation would leak a buffer.
        Assert.True(noise.IsReleased);
        Assert.False(pass.NoiseBuffer!.IsReleased);
        Assert.Equal(RenderPassEvent.BeforeRenderingPostProcessing, pass.RenderPassEvent);

        // Another shader: a new material and the old one destroyed.
        var other = Shader.Parse(FeatureShaders.OtherAO, "other");
        feature.AOShader = other;
        feature.ValidateSettings();
        host.RunFrame();
        Assert.True(material.IsDestroyed);
        Assert.Same(other, feature.Material!.Shader);

        // Kept before the teardown, because the feature's Material and Pass are null afterwards
        // and could not be checked for release.
        var last = feature.Material!;
        var lastNoise = pass.NoiseBuffer!;
        // An empty feature list makes the renderer drop this feature, which frees what it holds.
        FeatureScene.Use(host.Runtime);
        Assert.True(last.IsDestroyed);
        Assert.True(lastNoise.IsReleased);
        Assert.Null(feature.Material);
        Assert.Null(feature.Pass);
        Assert.Empty(Reported(log));
    }

    [Fact]
    public void OnCreateWithNoShaderLogsTheErrorAndLeavesAPassThatDrawsNothing()
    {
        var (host, backend, log) = Host();
        using var _ = host;
        FeatureScene.Camera();
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings() };
        // Create and OnCreate are called by hand, outside the renderer, so that OnCreate meets a
        // null AOShader. It logs the error but keeps the pass, so a Pass can exist without a
        // Material.
        feature.Create();

        feature.OnCreate();

        Assert.Equal(["Error HBAO_Core shader not found"], Reported(log));
        Assert.NotNull(feature.Pass);
        Assert.Null(feature.Material);
        // A second call without a new Create does nothing.
        feature.OnCreate();
        Assert.Single(Reported(log));
    }

    [Fact]
    public void AMaterialDestroyedBehindTheFeaturesBackDrawsNothingAndTakesNoTarget()
    {
        var (host, backend, _) = Host();
        using var __ = host;
        FeatureScene.Camera();
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings() };
        FeatureScene.Use(host.Runtime, feature);
        host.RunFrame();
        // Destroyed only after a frame has built it; the log is then cleared so that the first
        // frame's targets do not count.
        PipelineUtils.Destroy(feature.Material);
        backend.Log.Clear();

        host.RunFrame();

        // The feature still queues its pass, and it is the pass that gives up before it takes
        // either target.
        Assert.Contains("push HBAORenderPass", backend.Log);
        Assert.DoesNotContain(backend.Log, l => l.Contains("_LayerMaskRT", StringComparison.Ordinal) || l.Contains("_HBAORT", StringComparison.Ordinal));
    }

    /// <summary>
    /// A row holds the case name, a change to the default settings, the view angle, the shader
    /// global and its expected value. The _Radius values fit 270 × radius × tan(half the view
    /// angle): 270 × 1.2 × tan 45° = 324, and with tan 30° 187.06. Radius 0.1 is raised to 0.2,
    /// giving 31.18, and 9 is lowered to 5, giving 779.42. _NegInvRadius2 is -1 / radius² with the
    /// radius as set, so 0.1 gives -100. _AOMultiplier fits 2 / (1 - 0.05), where 0.05 is the
    /// default angle bias.
    /// </summary>
    public static TheoryData<string, Action<HBAOFeature.HBAOSettings>, float, string, float> Parameters => new()
    {
        { "defaults _Radius", _ => { }, 60f, "_Radius", 187.0615f },
        { "defaults _NegInvRadius2", _ => { }, 60f, "_NegInvRadius2", -1f / 1.44f },
        { "defaults _AOMultiplier", _ => { }, 60f, "_AOMultiplier", 2.1052632f },
        { "defaults _MaxRadiusPixels", _ => { }, 60f, "_MaxRadiusPixels", 256f },
        { "defaults _Intensity", _ => { }, 60f, "_Intensity", 1f },
        { "defaults _AngleBias", _ => { }, 60f, "_AngleBias", 0.05f },
        { "defaults _MaxDistance", _ => { }, 60f, "_MaxDistance", 150f },
        { "defaults _DistanceFalloff", _ => { }, 60f, "_DistanceFalloff", 50f },
        { "radius below range clamps _Radius", s => s.radius = 0.1f, 60f, "_Radius", 31.17691f },
        { "radius below range stays in _NegInvRadius2", s => s.radius = 0.1f, 60f, "_NegInvRadius2", -100f },
        { "radius above range clamps _Radius", s => s.radius = 9f, 60f, "_Radius", 779.4229f },
        { "wider view, larger radius", _ => { }, 90f, "_Radius", 324f },
        { "maxRadiusPixels at least 16", s => s.maxRadiusPixels = 8f, 60f, "_MaxRadiusPixels", 16f },
        { "sharpness at least 0", s => s.sharpeness = -1f, 60f, "_BlurSharpness", 0f },
        { "sharpness at most 16", s => s.sharpeness = 20f, 60f, "_BlurSharpness", 16f },
        { "sharpness as set", _ => { }, 60f, "_BlurSharpness", 8f },
        { "intensity as set", s => s.intensity = 3f, 60f, "_Intensity", 3f },
    };

    [Theory]
    [MemberData(nameof(Parameters))]
    public void TheParametersTheShaderSeesAreTheSettingsAsPublished(string why, Action<HBAOFeature.HBAOSettings> change, float fieldOfView, string name, float expected)
    {
        // The expected radii hold for this screen size, so it is fixed here instead of left to the
        // helper's default.
        var (host, backend, _) = Host(1920, 1080);
        using var __ = host;
        FeatureScene.Camera().FieldOfView = fieldOfView;
        var settings = new HBAOFeature.HBAOSettings();
        change(settings);
        var feature = new HBAOFeature { aoSettings = settings };
        FeatureScene.Use(host.Runtime, feature);
        var seen = new List<float>();
        // One camera and one frame give one composite draw, so Assert.Single below also catches a
        // missing or repeated composite.
        backend.OnDraw = request =>
        {
            // The composite sees every value.
            if (ReferenceEquals(request.Material, feature.Material) && request.PassIndex == 2)
                seen.Add(CharacterVFXFeatureTests.Global(host, name).Float);
        };

        host.RunFrame();

        // The tolerance is relative, one millionth of the expected value; for an expected 0 it
        // shrinks to 0 and the match must be exact.
        Assert.True(Math.Abs(expected - Assert.Single(seen)) <= Math.Abs(expected) * 1e-6f, $"{why}: {name} = {seen[0]}, not {expected}");
    }

    [Fact]
    public void TheColourAndTheNoiseBufferArePublished()
    {
        var (host, backend, _) = Host();
        using var __ = host;
        FeatureScene.Camera();
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings { color = new Color(0.2f, 0.1f, 0.3f, 0.5f) } };
        FeatureScene.Use(host.Runtime, feature);
        var seen = new List<(Vector4 Color, GraphicsBuffer? Noise)>();
        backend.OnDraw = request =>
        {
            // Reading at the occlusion draw, the first procedural one, shows that both globals are
            // set before the shader needs them.
            if (ReferenceEquals(request.Material, feature.Material) && request.PassIndex == 0)
                seen.Add((CharacterVFXFeatureTests.Global(host, "_HBAO_Color").Vector, CharacterVFXFeatureTests.Global(host, "_NoiseCBuffer").Buffer));
        };

        host.RunFrame();

        var (color, noise) = Assert.Single(seen);
        Assert.Equal(new Vector4(0.2f, 0.1f, 0.3f, 0.5f), color);
        Assert.Same(feature.Pass!.NoiseBuffer, noise);
    }

    /// <summary>
    /// The scales turn 1920x1080 into 960x540, 576x324 (0.3 × 1920 and 0.3 × 1080) and 1920x1080.
    /// The occlusion and blur targets follow the scale, while the layer mask stays at 960x540 in
    /// all three cases.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 960, 540)]
    [InlineData(0.3f, 576, 324)]
    [InlineData(1f, 1920, 1080)]
    public void OcclusionRunsAtTheResolutionScaleBlursAcrossThenDownAndCompositesOntoTheCameraColour(float scale, int width, int height)
    {
        var (host, backend, _) = Host(1920, 1080);
        using var __ = host;
        FeatureScene.Camera();
        FeatureScene.Renderer("Floor", FeatureScene.Lit(Color.White, "Floor"), Vector3.Zero, renderingLayers: (uint)RenderLayer.Hair);
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings { resolutionScale = scale, renderLayer = RenderLayer.Hair } };
        RenderTexture? afterPass = null;
        FeatureScene.Use(host.Runtime, feature, new ProbeFeature(new ProbePass(RenderPassEvent.BeforeRenderingPostProcessing,
            (context, _) => afterPass = context.GetTemporary(ProsToID.hbaoRT_ID))));
        var draws = new List<string>();
        backend.OnDraw = request =>
        {
            // The floor's ordinary draws use other materials and are left out.
            if (!ReferenceEquals(request.Material, feature.Material))
                return;
            var target = backend.CurrentColor!;
            string line = $"{request.PassIndex} {(request.Mesh is null ? "procedural" : "mesh")} > {target.Name} {target.Width}x{target.Height} {target.Format} {target.DepthBufferBits}";
            if (request.PassIndex == 1)
            {
                // The blur step is one texel along one axis: at 960x540 it is (1/960, 0) for the
                // first draw and (0, 1/540) for the second. The R format prints a float so that it
                // reads back unchanged, so equal text means equal values.
                var delta = CharacterVFXFeatureTests.Global(host, "_BlurDeltaUV").Vector;
                line += $" delta ({delta.X:R}, {delta.Y:R}) from {CharacterVFXFeatureTests.Global(host, "_AOTex").RenderTexture!.Name}";
            }
            if (request.PassIndex == 2)
                line += $" result {CharacterVFXFeatureTests.Global(host, "_HBAO_Result").RenderTexture!.Name}";
            if (request.PassIndex == 0)
                line += $" mask {CharacterVFXFeatureTests.Global(host, "_LayerMaskRT").RenderTexture!.Name}";
            draws.Add(line);
        };

        host.RunFrame();

        string ao = $"{width}x{height} R8SNorm 0";
        // The blur goes from _HBAORT to _HBAOBlurRT and back again, which is why the composite
        // reads _HBAORT and not the blur target.
        Assert.Equal(
        [
            "3 mesh > _LayerMaskRT 960x540 R8 24",
            $"0 procedural > _HBAORT {ao} mask _LayerMaskRT",
            $"1 procedural > _HBAOBlurRT {ao} delta ({1f / width:R}, 0) from _HBAORT",
            $"1 procedural > _HBAORT {ao} delta (0, {1f / height:R}) from _HBAOBlurRT",
            "2 procedural > _CameraColorAttachmentA 1920x1080 Rgba8 32 result _HBAORT",
        ], draws);
        // Released by the pass itself, before the next pass at the same event.
        Assert.Null(afterPass);
        Assert.Equal(0, RenderPipeline.Of(host.Runtime).Context.TemporaryCount);
    }

    [Fact]
    public void TheLayerMaskIsClearedThenTakesTheOpaqueRenderersWithTheRenderingLayerAndALitOrCharacterPassInQueueOrder()
    {
        var (host, backend, _) = Host();
        using var __ = host;
        FeatureScene.Camera();
        uint hair = (uint)RenderLayer.Hair;
        var near = FeatureScene.Renderer("Near", FeatureScene.Lit(Color.White, "Near"), new Vector3(0f, 0f, -2f), renderingLayers: hair);
        // Queue 2400 sends this renderer behind Far and Character, so the order has to follow the
        // queue first.
        near.SharedMaterial!.RenderQueue = 2400;
        FeatureScene.Renderer("Far", FeatureScene.Lit(Color.White, "Far"), new Vector3(0f, 0f, 3f), renderingLayers: hair);
        // The replacement adds the MainCharacter tag to the shader's Hair pass, which lets this
        // renderer into the mask without a lit shader. Layer 20 and the extra A4 bit do not keep
        // it out: sharing the Hair bit is enough.
        FeatureScene.Renderer("Character", FeatureScene.Of(FeatureShaders.HairMask.Replace("\"Hair\",", "\"Hair\", \"tag\": \"MainCharacter\",", StringComparison.Ordinal), "Character"),
            new Vector3(1f, 0f, 0f), layer: 20, renderingLayers: hair | (uint)RenderLayer.A4);
        FeatureScene.Renderer("Glass", FeatureScene.Lit(Color.White, "Glass"), new Vector3(-1f, 0f, 0f), renderingLayers: hair).SharedMaterial!.RenderQueue = 3000;
        FeatureScene.Renderer("Other bits", FeatureScene.Lit(Color.White, "Other bits"), new Vector3(0f, 1f, 0f), renderingLayers: (uint)RenderLayer.Head);
        // Two bits are asked for and one match is enough; the Head bit of Other bits matches
        // neither.
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings { renderLayer = RenderLayer.Hair | RenderLayer.Outline } };
        FeatureScene.Use(host.Runtime, feature);
        // Holds positions in draw order. The first two renderers share a queue, so the assertion
        // sorts them and fixes only the place of the third.
        var masked = new List<string>();
        backend.OnDraw = request =>
        {
            if (ReferenceEquals(request.Material, feature.Material) && request.PassIndex == 3)
                masked.Add(request.ObjectToWorld.Translation.ToString());
        };

        host.RunFrame();

        int bound = backend.Log.IndexOf("target _LayerMaskRT|-");
        Assert.Equal("clear color depth stencil", backend.Log[bound + 1]);
        // Queue 2000 before 2400, whatever the distance.
        Assert.Equal([new Vector3(0f, 0f, 3f).ToString(), new Vector3(1f, 0f, 0f).ToString(), new Vector3(0f, 0f, -2f).ToString()],
            masked.Take(2).Order(StringComparer.Ordinal).Append(masked[2]));
    }

    /// <summary>
    /// The default renderLayer matches no renderer, not even one with all 32 bits set. The
    /// occlusion pass still runs and reads the mask, so the mask has to be bound and cleared even
    /// when nothing is drawn into it.
    /// </summary>
    [Fact]
    public void RenderLayerZeroLeavesOnlyTheClearedMask()
    {
        var (host, backend, _) = Host();
        using var __ = host;
        FeatureScene.Camera();
        FeatureScene.Renderer("Floor", FeatureScene.Lit(Color.White, "Floor"), Vector3.Zero, renderingLayers: uint.MaxValue);
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings() };
        FeatureScene.Use(host.Runtime, feature);

        host.RunFrame();

        int bound = backend.Log.IndexOf("target _LayerMaskRT|-");
        Assert.Equal("clear color depth stencil", backend.Log[bound + 1]);
        Assert.DoesNotContain(backend.Draws, d => ReferenceEquals(d.Material, feature.Material) && d.PassIndex == 3);
        Assert.Contains(backend.Draws, d => ReferenceEquals(d.Material, feature.Material) && d.PassIndex == 0);
    }

    /// <summary>
    /// The probe reads the camera's flag at the end of each frame. A request made during one frame
    /// takes effect from the next, which gives false, true, true over three frames.
    /// </summary>
    [Fact]
    public void TheDepthTextureIsAskedForInTheFirstFrameAndMadeFromTheNext()
    {
        var (host, _, _) = Host();
        using var __ = host;
        FeatureScene.Camera();
        var made = new List<bool>();
        FeatureScene.Use(host.Runtime, new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings() },
            new ProbeFeature(new ProbePass(RenderPassEvent.AfterRendering, (_, data) => made.Add(data.CameraData.RequiresDepthTexture))));

        host.RunFrames(3);

        Assert.Equal([false, true, true], made);
    }

    /// <summary>
    /// The renderer creates and disposes the features in its own list, so a feature in either of
    /// these states can only be reached through the forwarder.
    /// </summary>
    [Theory]
    [InlineData("never created")]
    [InlineData("disposed")]
    public void QueuingOnAFeatureThatIsNotCreatedOrWasDisposedQueuesNothingAndThrowsNothing(string state)
    {
        var (host, backend, log) = Host();
        using var _ = host;
        FeatureScene.Camera();
        // Not in the renderer's list: the renderer never creates or disposes it; a forwarder queues its passes.
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings() };
        FeatureScene.Use(host.Runtime, new ForwardingFeature(feature));
        if (state == "disposed")
        {
            // Nothing else creates the inner feature, so the test does it. The frame that follows
            // shows that forwarding really queues the pass, which gives the later absence its
            // meaning.
            feature.Create();
            host.RunFrame();
            Assert.Contains("push HBAORenderPass", backend.Log);
            feature.Dispose();
            backend.Log.Clear();
        }

        // The forwarder keeps calling EnqueuePasses in both frames, and the feature must neither
        // rebuild its pass nor warn about a missing one.
        host.RunFrames(2);

        Assert.DoesNotContain("push HBAORenderPass", backend.Log);
        Assert.Null(feature.Pass);
        Assert.Empty(log.Exceptions);
        Assert.Empty(Reported(log));
    }

    /// <summary>Queues another feature's passes from inside the renderer's own queueing, without the renderer owning it.</summary>
    private sealed class ForwardingFeature(RendererFeature inner) : RendererFeature
    {
        /// <summary>
        /// Leaves inner alone; creating it here would undo the never created case.
        /// </summary>
        public override void Create()
        {
        }

        public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData) => inner.EnqueuePasses(renderer, ref renderingData);
    }

    /// <summary>
    /// The first pair is pinned as a literal and all 16 are then compared with Random(1). C#
    /// evaluates arguments from left to right, so X takes the first draw and Y the second, and
    /// filling them the other way round would break the match.
    /// </summary>
    [Fact]
    public void TheNoiseIsSixteenPairsOfTheSubtractiveGeneratorSeededWithOne()
    {
        var noise = new HBAOFeature.HBAORenderPass().GenerateNoise();

        Assert.Equal(16, noise.Length);
        Assert.Equal(new Vector2(0.24866858f, 0.11074398f), noise[0]);
        var reference = new Random(1);
        foreach (var pair in noise)
            Assert.Equal(new Vector2((float)reference.NextDouble(), (float)reference.NextDouble()), pair);
        Assert.All(noise, p => Assert.True(p.X is >= 0f and < 1f && p.Y is >= 0f and < 1f));
    }

    /// <summary>
    /// The seeds include zero, a negative and both ends of the range. int.MinValue is the awkward
    /// one, because its absolute value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(42)]
    [InlineData(-7)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void TheGeneratorDrawsWhatTheSeededPlatformGeneratorDraws(int seed)
    {
        var ours = new SubtractiveRandom(seed);
        var platform = new Random(seed);

        // The doubles are compared exactly, since both generators must go through the same integer
        // states; a long run also reaches values built from earlier draws.
        for (int i = 0; i < 200; i++)
            Assert.Equal(platform.NextDouble(), ours.NextDouble());
    }

    /// <summary>
    /// The recorder is attached before a frame can run, so messages from the first frame are caught
    /// too. The caller has to dispose the returned host.
    /// </summary>
    private static (HeadlessHost Host, RecordingRenderBackend Backend, LogRecorder Log) Host(int width = FeatureScene.Width, int height = FeatureScene.Height)
    {
        var (host, backend) = FeatureScene.Recording(width, height);
        return (host, backend, new LogRecorder(host.Runtime.Log));
    }

    /// <summary>The warnings and errors logged so far, each as "Type text".</summary>
    private static List<string> Reported(LogRecorder log) =>
        log.Messages.Where(m => m.Type is LogType.Warning or LogType.Error).Select(m => $"{m.Type} {m.Message}").ToList();
}
