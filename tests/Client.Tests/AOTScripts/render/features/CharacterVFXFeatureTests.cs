/*
 * Checks the character effect without a window, on a headless host whose backend logs draws as
 * text. Each frame test builds a scene, installs the feature, runs frames and then looks at three
 * things: the draw log, the pipeline's executed passes and the shader globals left behind.
 * Together they pin down which settings take effect every frame and which need the pass to be
 * created again. The last test runs no frame and only parses a renderer asset into settings.
 */
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.features;

public sealed class CharacterVFXFeatureTests
{
    [Fact]
    public void DefaultsDrawTheTaggedPassOfRenderersOnLayersZeroToThirtyAfterTheTransparentsAndPublishTheValues()
    {
        var (host, backend) = FeatureScene.Recording();
        // The deconstructed tuple is not disposable itself, so the host gets a using variable of
        // its own and is disposed when the test ends.
        using var _ = host;
        FeatureScene.Camera();
        FeatureScene.Renderer("Tagged", FeatureScene.Of(FeatureShaders.CharacterVfx, "Tagged"), Vector3.Zero);
        FeatureScene.Renderer("Layer 30", FeatureScene.Of(FeatureShaders.CharacterVfx, "Layer 30"), new Vector3(1f, 0f, 0f), layer: 30);
        FeatureScene.Renderer("Layer 31", FeatureScene.Of(FeatureShaders.CharacterVfx, "Layer 31"), new Vector3(-1f, 0f, 0f), layer: 31);
        FeatureScene.Renderer("Plain", FeatureScene.Of(FeatureShaders.Plain, "Plain"), new Vector3(0f, 1f, 0f));
        var feature = new CharacterVFXFeature();
        FeatureScene.Use(host.Runtime, feature);

        host.RunFrame();

        // A log line looks like "draw Tagged/Effect Cube", so cutting at the slash leaves "draw
        // Tagged". Sorting before the comparison keeps the test independent of the order of the
        // draws.
        var effect = backend.Lines("draw ").Where(l => l.Contains("/Effect", StringComparison.Ordinal)).Select(l => l.Split('/')[0]).ToList();
        Assert.Equal(["draw Layer 30", "draw Tagged"], effect.Order(StringComparer.Ordinal).ToList());
        // The layer-31 object is still drawn by the opaque stage, only not by the effect.
        Assert.Contains(backend.Log, l => l.StartsWith("draw Layer 31/Forward", StringComparison.Ordinal));
        var passes = RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses.Select(p => p.ToString()).ToList();
        int transparent = passes.FindIndex(p => p.Contains("DrawObjectsStage at 450", StringComparison.Ordinal));
        int vfx = passes.FindIndex(p => p.StartsWith("CharacterVFXPass at 500", StringComparison.Ordinal));
        // FindIndex returns -1 for a missing pass. Requiring transparent to be at least 0
        // therefore also fails the test when the effect pass is missing, since -1 cannot exceed
        // it.
        Assert.True(transparent >= 0 && vfx > transparent, string.Join(", ", passes));

        Assert.Equal(50f, Global(host, "_VFXPassTilling").Float);
        Assert.Equal(1f, Global(host, "_AniIntensity").Float);
        Assert.Equal(0.1f, Global(host, "_VFXSpeed").Float);
        Assert.Equal(0.1f, Global(host, "_WireFrameHeight").Float);
        Assert.Equal(0.1f, Global(host, "_WireFrameWidth").Float);
        Assert.Equal(Vector4.Zero, Global(host, "_WireFrameColor").Vector);
        // The kind is checked with the value because the test shader declares _VertAni as an int
        // uniform; a float 1 would not meet the expectation.
        Assert.Equal((ShaderValueKind.Int, 1), (Global(host, "_VertAni").Kind, Global(host, "_VertAni").Int));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheVertexAnimationSwitchIsPublishedAsAnInteger(bool vertAni, int published)
    {
        var (host, _) = FeatureScene.Recording();
        using var __ = host;
        FeatureScene.Camera();
        var feature = new CharacterVFXFeature { settings = { VertAni = vertAni } };
        FeatureScene.Use(host.Runtime, feature);

        host.RunFrame();

        var value = Global(host, "_VertAni");
        Assert.Equal(ShaderValueKind.Int, value.Kind);
        Assert.Equal(published, value.Int);
    }

    [Fact]
    public void ValuesAndTheLayerMaskAreReadEveryFrameWhileTheTagAndTheEventWaitForTheNextCreate()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        FeatureScene.Camera();
        FeatureScene.Renderer("On 3", FeatureScene.Of(FeatureShaders.CharacterVfx, "On 3"), Vector3.Zero, layer: 3);
        var feature = new CharacterVFXFeature();
        FeatureScene.Use(host.Runtime, feature);
        host.RunFrame();
        // One renderer and one camera give one effect draw: layer 3 is within the default mask.
        Assert.Single(EffectDraws(backend));

        // The log keeps growing from frame to frame, so it is cleared to let the next checks see
        // only the next frame.
        backend.Log.Clear();
        feature.settings.WireFrameColor = new Color(0.25f, 0.5f, 0.75f, 1f);
        // The mask now holds layer 4 alone (value 16), which leaves out the cube on layer 3. That
        // the effect draws vanish in the next frame shows the mask is read live, while the pass
        // staying at 500 shows the event is not.
        feature.settings.layerMask = 1 << 4;
        feature.settings.lightMode = "Forward";
        feature.settings.renderPassEvent = RenderPassEvent.BeforeRenderingOpaques;
        host.RunFrame();

        Assert.Equal(new Vector4(0.25f, 0.5f, 0.75f, 1f), Global(host, "_WireFrameColor").Vector);
        Assert.Empty(EffectDraws(backend));
        Assert.Contains(RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses, p => p.ToString() == "CharacterVFXPass at 500");

        backend.Log.Clear();
        feature.settings.layerMask = 1 << 3;
        // Creates the pass again from the current settings, which is when the changed tag and
        // event are taken over. The mask includes layer 3 again, so missing effect draws can now
        // only come from the new tag.
        feature.ValidateSettings();
        host.RunFrame();

        // Now the pass draws the forward tag, before the opaque objects.
        Assert.Empty(EffectDraws(backend));
        // The cube's forward pass is drawn once by the effect pass and once by the ordinary opaque
        // stage, hence two lines.
        Assert.Equal(2, backend.Lines("draw On 3/Forward").Count);
        Assert.Contains(RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses, p => p.ToString() == "CharacterVFXPass at 250");
    }

    [Fact]
    public void EveryCameraRunsThePass()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        FeatureScene.Camera("First");
        // This camera looks at the origin from the opposite side, so both cameras have the cube in
        // view and the single renderer is drawn by the effect once for each.
        var second = FeatureScene.Camera("Second", new Vector3(0f, 0f, 5f));
        second.Depth = 1f;
        FeatureScene.Renderer("Tagged", FeatureScene.Of(FeatureShaders.CharacterVfx, "Tagged"), Vector3.Zero);
        FeatureScene.Use(host.Runtime, new CharacterVFXFeature());

        host.RunFrame();

        Assert.Equal(2, EffectDraws(backend).Count);
    }

    [Fact]
    public void ARendererAssetFillsTheSettings()
    {
        var (host, _) = FeatureScene.Recording();
        using var __ = host;
        // The values differ from the defaults checked in the first test (tilling 20 against 50,
        // intensity 4 against 1), so a field the parser skipped would show up. Keys must match the
        // member names exactly as spelled, WireFrameWdith included. The mask value 6 is binary
        // 110, layers 1 and 2.
        const string json = """
            { "features": [ { "type": "Client.AOTScripts.render.features.CharacterVFXFeature",
              "fields": { "settings": { "VertAni": false, "AniIntensity": 4, "WireFrameTilling": 20, "WireFrameHeight": 2,
                "Speed": 0.5, "WireFrameWdith": 0.3, "WireFrameColor": [2, 1, 0.5, 0.25], "lightMode": "Glow",
                "renderPassEvent": "AfterRenderingOpaques", "layerMask": { "Value": 6 } } } } ] }
            """;

        // The asset names the feature by its full type name, which is looked up in the type
        // registry; FeatureScene.Recording registered the client assembly there.
        var asset = RendererAsset.Parse(json, "vfx", host.Runtime.Types);

        var settings = Assert.IsType<CharacterVFXFeature>(Assert.Single(asset.Features)).settings;
        Assert.False(settings.VertAni);
        Assert.Equal((4f, 20f, 2f, 0.5f, 0.3f), (settings.AniIntensity, settings.WireFrameTilling, settings.WireFrameHeight, settings.Speed, settings.WireFrameWdith));
        Assert.Equal(new Color(2f, 1f, 0.5f, 0.25f), settings.WireFrameColor);
        Assert.Equal(("Glow", RenderPassEvent.AfterRenderingOpaques, 6), (settings.lightMode, settings.renderPassEvent, settings.layerMask.Value));
    }

    /// <summary>
    /// Finds effect draws by the pass name "Effect" that the test shaders use. It covers everything
    /// logged since the last clear, across cameras and frames.
    /// </summary>
    private static List<string> EffectDraws(RecordingRenderBackend backend) =>
        backend.Lines("draw ").Where(l => l.Contains("/Effect", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Reads a global as the last frame left it, and fails with the property's name if it was never
    /// set. EnemyVFXFeatureTests uses it too.
    /// </summary>
    internal static ShaderValue Global(HeadlessHost host, string name)
    {
        Assert.True(ShaderLibrary.Of(host.Runtime).TryGetGlobal(name, out var value), $"{name} was not set");
        return value;
    }
}
