/*
 * Checks RealtimeDepthFeature without a GPU: each test builds a host on a recording back end,
 * installs the feature through FeatureScene.Use, runs frames and compares the back end's text log,
 * the global keywords or the published texture. State that exists only while a frame renders is
 * captured by a probe pass into local variables and asserted afterwards. The layer name
 * "Character", set on the host's Layers, decides which objects reach the map.
 */
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

public sealed class RealtimeDepthFeatureTests
{
    private const int CharacterLayer = 12;

    [Fact]
    public void CreateSwitchesTheOnKeywordOnAndTheOffKeywordOffAndTeardownLeavesBothOff()
    {
        var (host, _) = FeatureScene.Recording();
        using var __ = host;
        FeatureScene.Camera();
        // Switched on beforehand, so that finding it off after the frame proves the feature's
        // creation turned it off.
        Shader.EnableKeyword("REALTIME_DEPTH_OFF");
        FeatureScene.Use(host.Runtime, new RealtimeDepthFeature());

        host.RunFrame();
        Assert.True(Shader.IsKeywordEnabled(RealtimeDepthFeature.KEYWORD));
        Assert.False(Shader.IsKeywordEnabled("REALTIME_DEPTH_OFF"));

        // A new renderer asset tears the old renderer's features down.
        FeatureScene.Use(host.Runtime);
        host.RunFrame();
        Assert.False(Shader.IsKeywordEnabled("REALTIME_DEPTH_ON"));
        Assert.False(Shader.IsKeywordEnabled("REALTIME_DEPTH_OFF"));
    }

    [Fact]
    public void TheMapIsASingleSampledDepthTargetOfTheCameraSizeHoldingOnlyTheCharacterLayersDepthPasses()
    {
        var (host, backend) = FeatureScene.Recording(200, 100);
        using var _ = host;
        Layers.Of(host.Runtime).SetName(CharacterLayer, "Character");
        FeatureScene.Camera();
        FeatureScene.Renderer("Hero", FeatureScene.Lit(Engine.Mathematics.Color.White, "Hero"), Vector3.Zero, CharacterLayer);
        FeatureScene.Renderer("Wall", FeatureScene.Lit(Engine.Mathematics.Color.White, "Wall"), new Vector3(0f, 0f, 2f));
        int id = Shader.PropertyToID("_RealtimeDepthMap");
        RenderTexture? map = null;
        RenderTexture? published = null;
        // The probe reads the temporary target and the global texture in mid-frame, after the
        // opaque draws, and keeps both references for the assertions below.
        var asset = FeatureScene.Use(host.Runtime, new RealtimeDepthFeature(), new ProbeFeature(new ProbePass(RenderPassEvent.AfterRenderingOpaques, (context, _) =>
        {
            map = context.GetTemporary(id);
            published = CharacterVFXFeatureTests.Global(host, "_RealtimeDepthMap").RenderTexture;
        })));
        // The camera renders with four samples while the map's expected descriptor ends in 1, so a
        // map that copied the camera's sample count would fail.
        asset.MsaaSamples = 4;

        host.RunFrame();

        Assert.NotNull(map);
        Assert.Same(map, published);
        Assert.Equal(new RenderTextureDescriptor(200, 100, RenderTextureFormat.Depth, 32, 1), map!.Descriptor);
        Assert.Equal(FilterMode.Bilinear, map.FilterMode);
        // The log writes a target as colour|depth, so the depth-format map appears in the colour
        // slot with no separate depth target. The next two entries must be its clear and the Hero
        // draw, which pins the order as well as the content.
        int bound = backend.Log.IndexOf("target _RealtimeDepthMap|-");
        Assert.True(bound >= 0, string.Join("\n", backend.Log));
        Assert.Equal("clear depth", backend.Log[bound + 1]);
        Assert.Equal("draw Hero/DepthOnly Cube", backend.Log[bound + 2]);
        Assert.Single(backend.Lines("draw Hero/DepthOnly"));
        // Searched over the whole log, so the wall may not get a depth pass anywhere in the frame.
        Assert.Empty(backend.Lines("draw Wall/DepthOnly"));
        Assert.Contains(RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses, p => p.ToString() == "CustomRenderPass at 250");
    }

    [Fact]
    public void WithoutACharacterLayerTheMapIsStillMadeAndPublishedEmptyAndANameGivenLaterCountsNextFrame()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        FeatureScene.Camera();
        // The object already sits on layer 12, but no layer is named "Character" yet, so the
        // feature finds nothing to draw.
        FeatureScene.Renderer("Hero", FeatureScene.Lit(Engine.Mathematics.Color.White, "Hero"), Vector3.Zero, CharacterLayer);
        bool published = false;
        FeatureScene.Use(host.Runtime, new RealtimeDepthFeature(), new ProbeFeature(new ProbePass(RenderPassEvent.AfterRenderingOpaques,
            (_, _) => published = CharacterVFXFeatureTests.Global(host, "_RealtimeDepthMap").RenderTexture is not null)));

        host.RunFrame();
        Assert.True(published);
        Assert.Contains("target _RealtimeDepthMap|-", backend.Log);
        Assert.Empty(backend.Lines("draw Hero/DepthOnly"));

        // Naming the layer between frames, without creating the feature again, shows that the name
        // is looked up per frame and not kept from creation.
        Layers.Of(host.Runtime).SetName(CharacterLayer, "Character");
        host.RunFrame();
        // The log spans both frames; the first added no such draw, so the single one comes from
        // the second.
        Assert.Single(backend.Lines("draw Hero/DepthOnly"));
    }

    [Fact]
    public void TheHairMaskSettingsItCarriesChangeNothing()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        Layers.Of(host.Runtime).SetName(CharacterLayer, "Character");
        FeatureScene.Camera();
        FeatureScene.Renderer("Hero", FeatureScene.Lit(Engine.Mathematics.Color.White, "Hero"), Vector3.Zero, CharacterLayer, (uint)RenderLayer.Hair);
        // Sits on layer 3 with the Head render layer, the values the settings are pointed at
        // below; if they were honoured, this object's draws would change.
        FeatureScene.Renderer("Friend", FeatureScene.Lit(Engine.Mathematics.Color.White, "Friend"), new Vector3(1f, 0f, 0f), 3, (uint)RenderLayer.Head);
        var feature = new RealtimeDepthFeature();
        FeatureScene.Use(host.Runtime, feature);
        host.RunFrame();
        // A copy is needed because the same list is cleared and refilled for the second frame.
        var before = backend.Log.ToList();

        backend.Log.Clear();
        feature.setting.hairMask = RenderLayer.Head;
        feature.setting.faceMask = RenderLayer.A4;
        // A layer mask, not an index: 1 << 3 is 8 and selects Friend's layer 3 in place of Hero's
        // 12.
        feature.setting.characterLayer = 1 << 3;
        feature.setting.queueMin = 4000;
        feature.setting.queueMax = 4500;
        feature.setting.material = FeatureScene.Of(FeatureShaders.HairMask, "Mask");
        // Validation runs before the second frame, so a setting that is only picked up there would
        // show in the log too.
        feature.ValidateSettings();
        host.RunFrame();

        Assert.Equal(before, backend.Log);
    }

    [Fact]
    public void AMapThatIsGoneWhenItIsPublishedStillGivesTheCommandBufferBack()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        Layers.Of(host.Runtime).SetName(CharacterLayer, "Character");
        FeatureScene.Camera();
        FeatureScene.Renderer("Hero", FeatureScene.Lit(Engine.Mathematics.Color.White, "Hero"), Vector3.Zero, CharacterLayer);
        FeatureScene.Use(host.Runtime, new RealtimeDepthFeature());
        // Must be listening before the frame runs, because the failure is looked for in the host's
        // log and not thrown out of RunFrame.
        using var log = new LogRecorder(host.Runtime.Log);
        // The character's depth draw frees the map behind the pass's back, so publishing it fails.
        backend.OnDraw = request =>
        {
            // Matches by material name, so the handler reacts to whichever pass draws Hero, the
            // depth pass being the first that matters here.
            if (request.Material.Name != "Hero")
                return;
            var release = new CommandBuffer("release");
            release.ReleaseTemporaryRT(Shader.PropertyToID("_RealtimeDepthMap"));
            // Runs at once on the pipeline's own context, the one holding the map, while the
            // feature's pass is still drawing.
            RenderPipeline.Of(host.Runtime).Context.ExecuteCommandBuffer(release);
        };

        host.RunFrame();

        Assert.Contains(log.Exceptions, e => e.Contains("_RealtimeDepthMap", StringComparison.Ordinal));
        // Zero outstanding buffers means the pass returned its buffer even though publishing
        // threw.
        Assert.Equal(0, EngineProbe.OutstandingCommandBuffers(host.Runtime));
    }
}
