/*
 * Checks how the grass data feature builds, replaces and releases its pass, and how it is filled
 * from renderer JSON. Each test makes its own GrassWorld and then compares the recorder's log or
 * the pass's fields. The pass's targets and position buffer are read only after a frame has run,
 * so the tests about release run one first.
 */
using System.Numerics;
using Client.AOTScripts.render.grass;
using Engine.Assets;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.grass;

[Collection(GrassCollection.Name)]
public sealed class GrassDataRendererFeatureTests
{
    [Fact]
    public void CreateBuildsAPassAtEvent200FromTheSettingsWithTheFourTagsInOrder()
    {
        // The feature is kept off the pipeline here, so the pass checked below comes from this
        // test's own Create call.
        using var world = new GrassWorld(feature: false);
        var feature = world.Feature;

        feature.Create();

        var pass = feature.grassDataPass!;
        Assert.Equal(200, (int)pass.RenderPassEvent);
        Assert.Equal(["DefaultUnlit", "Forward", "ForwardOnly", "MainScenes"], pass.shaderTagsList.Select(t => t.Name));
        Assert.Equal(feature.heightMapLayer, pass.heightMapLayer);
        Assert.Equal(feature.groundLayerMask, pass.groundLayerMask);
        Assert.Same(feature.heightMapMat, pass.heightMapMat);
        Assert.Same(feature.computeShader, pass.computeShader);
    }

    [Fact]
    public void SettingsChangedAfterCreateReachOnlyTheNextPassAndTheOldPassFreesItsTargets()
    {
        using var world = new GrassWorld();
        world.Host.RunFrame();
        // Held in a local because world.Pass reads the feature's field on each call and gives the
        // replacement once ValidateSettings has run.
        var old = world.Pass;
        var oldTargets = new[] { old.heightRT, old.heightDepthRT, old.maskRT, old.colorRT, old.slopeRT, old.groundScreenshotRT };
        var other = new Material(Shader.Find("Grass/HeightMap")!, "Other height");

        world.Feature.heightMapMat = other;
        Assert.NotSame(other, old.heightMapMat);
        world.Feature.ValidateSettings();

        Assert.NotSame(old, world.Pass);
        Assert.Same(other, world.Pass.heightMapMat);
        Assert.All(oldTargets, t => Assert.True(t!.RenderTexture.IsDestroyed));
        Assert.True(old.grassPositionsBuffer!.IsReleased);
        world.Host.RunFrame();
        // Slice 1 is the second run of the pass in the log, the frame drawn after the replacement.
        // Slice 0 would still show the old material.
        Assert.Contains("draw Other height/HeightMap Plane", world.PassSlice(1));
    }

    [Fact]
    public void ThePassRunsForEveryCameraTheRendererDraws()
    {
        using var world = new GrassWorld();
        // This camera is untagged, so a count of two shows that the pass is not tied to the main
        // camera.
        GrassWorld.AddCamera("Side Camera", new Vector3(6f, 2f, 0f), main: false).Depth = 1f;

        world.Host.RunFrame();

        Assert.Equal(2, world.Recorder.Log.Count(l => l == "push GrassDataPass"));
        Assert.Equal(2, world.Recorder.Lines("dispatch ").Count);
    }

    [Fact]
    public void DisposingTheFeatureReleasesThePassTargetsAndPositionBuffer()
    {
        using var world = new GrassWorld();
        world.Host.RunFrame();
        var pass = world.Pass;
        var positions = pass.grassPositionsBuffer!;

        world.Feature.Dispose();

        // Looks for the targets in the recorder's Live set, so the release must have reached the
        // back end.
        Assert.All(new[] { pass.heightRT, pass.heightDepthRT, pass.maskRT, pass.colorRT, pass.slopeRT, pass.groundScreenshotRT },
            t => Assert.DoesNotContain(t!.RenderTexture, world.Recorder.Live));
        Assert.True(positions.IsReleased);
        // The fields still name what they held; a new Create builds a new pass.
        Assert.Same(positions, pass.grassPositionsBuffer);
        Assert.NotNull(pass.heightRT);
    }

    [Fact]
    public void TheRendererAssetSetsTheSettingsAsDirectFields()
    {
        using var world = new GrassWorld(feature: false);
        // Registered before Parse, which is given this type registry to resolve the "type" name in
        // the JSON.
        world.Runtime.Types.Register(typeof(GrassDataRendererFeature).Assembly);
        const string json = """
            { "features": [ { "type": "Client.AOTScripts.render.grass.GrassDataRendererFeature",
                "fields": { "heightMapLayer": { "Value": 5 }, "groundLayerMask": { "Value": 2 },
                            "heightMapMat": { "$asset": "Shaders/Grass/Materials/GrassHeightMap" },
                            "computeShader": { "$asset": "Shaders/Grass/GrassPositions" } } } ] }
            """;

        var asset = RendererAsset.Parse(json, "Grass", world.Runtime.Types, world.Runtime.Builtins);

        var feature = Assert.IsType<GrassDataRendererFeature>(Assert.Single(asset.Features));
        Assert.Equal(5, feature.heightMapLayer.Value);
        Assert.Equal(2, feature.groundLayerMask.Value);
        Assert.Equal("Grass/HeightMap", feature.heightMapMat!.Shader.Name);
        Assert.Equal("Grass/GrassPositions", feature.computeShader!.Name);
        // Parsing only fills the settings; there is no pass until Create runs.
        Assert.Null(feature.grassDataPass);
    }
}
