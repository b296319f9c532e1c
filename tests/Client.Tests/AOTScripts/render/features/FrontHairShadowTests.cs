/*
 * Checks what FrontHairShadow asks of the pipeline without reading pixels: a recording backend
 * logs targets, clears and draws, and the tests compare that log. A test builds its scene, hands
 * the feature to FeatureScene.Use and then runs one or more frames. State that exists only during
 * a frame is read from a ProbePass or from OnDraw. Character builds the renderers, and At turns a
 * draw's matrix back into a renderer name through s_names, so the positions in the tests and in
 * that table must agree.
 */
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

public sealed class FrontHairShadowTests
{
    private const int CharacterLayer = 9;

    [Fact]
    public void TheMaskIsHalfTheScreenInOneChannelWithTheCameraDepthAndSamplesClearedAndPublishedForTheFrame()
    {
        // Both sizes are odd, so halving them leaves a fraction: 540.5 and 1200.5.
        var (host, backend) = FeatureScene.Recording(1081, 2401);
        // A tuple deconstruction cannot carry using, so the host is disposed through this second
        // variable.
        using var _ = host;
        var camera = FeatureScene.Camera();
        camera.TargetTexture = new RenderTexture(64, 64, 0, name: "Small target");
        int id = Shader.PropertyToID("_HairSoildColor");
        RenderTexture? mask = null;
        object? published = null;
        var feature = new FrontHairShadow();
        // Both lookups have to happen inside the frame, because the published global is empty
        // again once the frame has ended.
        var asset = FeatureScene.Use(host.Runtime, feature, new ProbeFeature(new ProbePass(RenderPassEvent.AfterRenderingOpaques, (context, _) =>
        {
            mask = context.GetTemporary(id);
            published = CharacterVFXFeatureTests.Global(host, "_HairSoildColor").RenderTexture;
        })));
        // The last value of the expected descriptor, 4 samples, comes from here, so it has to be
        // set before the frame runs.
        asset.MsaaSamples = 4;

        host.RunFrame();

        Assert.NotNull(mask);
        Assert.Same(mask, published);
        // Half of the screen (not of the camera's 64x64 target), fraction dropped.
        Assert.Equal(new RenderTextureDescriptor(540, 1200, RenderTextureFormat.R8, 32, 4), mask!.Descriptor);
        Assert.Equal(FilterMode.Bilinear, mask.FilterMode);
        int bound = backend.Log.IndexOf("target _HairSoildColor|-");
        Assert.True(bound >= 0, string.Join("\n", backend.Log));
        // The clear must directly follow the bind, so that nothing is drawn over old contents in
        // between.
        Assert.Equal("clear color depth stencil", backend.Log[bound + 1]);
        // Freed with the camera frame.
        Assert.Null(CharacterVFXFeatureTests.Global(host, "_HairSoildColor").RenderTexture);
    }

    [Fact]
    public void HairDrawsWithPassZeroAndTheFaceWithPassOneOnlyForCharacterLayerRenderersWithTheTagAndTheirBits()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        FeatureScene.Camera();
        // The hair pass takes Both and Hair only, the face pass takes Both and Face only, which
        // makes 2 + 2 = 4 draws. Outline only has neither bit, Other layer has the bit but sits on
        // layer 2, and No tag passes both filters but uses a shader without the tag.
        Character("Both", new Vector3(0f, 0f, 0f), (uint)(RenderLayer.Hair | RenderLayer.Head));
        Character("Hair only", new Vector3(1f, 0f, 0f), (uint)RenderLayer.Hair);
        Character("Face only", new Vector3(-1f, 0f, 0f), (uint)RenderLayer.Head);
        Character("Outline only", new Vector3(0f, 1f, 0f), (uint)RenderLayer.Outline);
        Character("Other layer", new Vector3(0f, -1f, 0f), (uint)RenderLayer.Hair, layer: 2);
        FeatureScene.Renderer("No tag", FeatureScene.Of(FeatureShaders.Plain, "No tag"), new Vector3(1f, 1f, 0f), CharacterLayer, (uint)RenderLayer.Hair);
        var material = FeatureScene.Of(FeatureShaders.HairMask, "HairMask");
        var feature = new FrontHairShadow
        {
            setting = { hairMask = RenderLayer.Hair, faceMask = RenderLayer.Head, characterLayer = 1 << CharacterLayer, material = material },
        };
        FeatureScene.Use(host.Runtime, feature);
        var drawn = new List<string>();
        // Comparing with the override material keeps the characters' ordinary draws out of the
        // list.
        backend.OnDraw = request =>
        {
            if (ReferenceEquals(request.Material, material))
                drawn.Add($"{At(request.ObjectToWorld)} {request.Material.Shader.Passes[request.PassIndex].Name}");
        };

        host.RunFrame();

        // Every hair draw first, then every face draw: "Both" is drawn twice.
        Assert.Equal(4, drawn.Count);
        // Take and Skip fix the order of the two groups, while sorting inside each group leaves
        // the order within it open.
        Assert.Equal(["Both Hair", "Hair only Hair"], drawn.Take(2).Order(StringComparer.Ordinal));
        Assert.Equal(["Both Face", "Face only Face"], drawn.Skip(2).Order(StringComparer.Ordinal));
        Assert.All(backend.Draws.Where(d => ReferenceEquals(d.Material, material)), d => Assert.Equal("_HairSoildColor", d.TargetTexture!.Name));
    }

    [Fact]
    public void WithTheDefaultsNothingIsDrawnIntoTheClearedMask()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        FeatureScene.Camera();
        // All rendering-layer bits are set and a material is given, so it is the default filters
        // that must stop the draw.
        Character("Character", Vector3.Zero, uint.MaxValue, layer: 0);
        var material = FeatureScene.Of(FeatureShaders.HairMask, "HairMask");
        FeatureScene.Use(host.Runtime, new FrontHairShadow { setting = { material = material } });

        host.RunFrame();

        Assert.DoesNotContain(backend.Draws, d => ReferenceEquals(d.Material, material));
        Assert.Contains("target _HairSoildColor|-", backend.Log);
        // Filters that match nothing do not take the pass out of the queue; it still runs and
        // clears the mask.
        Assert.Contains(RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses, p => p.ToString() == "CustomRenderPass at 250");
    }

    /// <summary>
    /// QueueRange sorts the two bounds and limits them to 0 to 5000: (3000, 2000) becomes 2000 to
    /// 3000, and (-10, 9000) becomes 0 to 5000. Equal bounds stay as a range of one queue.
    /// </summary>
    [Theory]
    [InlineData(3000, 2000, 2000, 3000)]
    [InlineData(2000, 3000, 2000, 3000)]
    [InlineData(2500, 2500, 2500, 2500)]
    [InlineData(-10, 9000, 0, 5000)]
    public void TheQueueBoundsAreTakenInEitherOrderWithinThePipelinesRange(int min, int max, int lower, int upper)
    {
        Assert.Equal(new RenderQueueRange(lower, upper), FrontHairShadow.CustomRenderPass.QueueRange(min, max));
    }

    [Fact]
    public void ReversedQueueBoundsDrawTheQueuesBetweenThem()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        FeatureScene.Camera();
        // A value on either side of each bound shows that the ends are included: 1999 and 3001
        // fall out, 2000 and 3000 stay.
        int[] queues = [1999, 2000, 3000, 3001];
        for (int i = 0; i < queues.Length; i++)
            Character($"Queue {queues[i]}", new Vector3(i - 1.5f, 0f, 0f), (uint)RenderLayer.Hair).SharedMaterial!.RenderQueue = queues[i];
        FeatureScene.Use(host.Runtime, new FrontHairShadow
        {
            setting = { hairMask = RenderLayer.Hair, characterLayer = 1 << CharacterLayer, queueMin = 3000, queueMax = 2000 },
        });

        host.RunFrame();

        // Without a material the characters draw their own mask pass.
        Assert.Equal(["draw Queue 2000/Own mask Cube", "draw Queue 3000/Own mask Cube"], backend.Lines("draw ").Where(l => l.Contains("Own mask", StringComparison.Ordinal)));
    }

    [Fact]
    public void FiltersWaitForTheNextCreateWhileTheMaterialIsReadEveryFrame()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        FeatureScene.Camera();
        Character("Character", Vector3.Zero, (uint)RenderLayer.Hair);
        var first = FeatureScene.Of(FeatureShaders.HairMask, "First");
        var second = FeatureScene.Of(FeatureShaders.HairMask, "Second");
        var feature = new FrontHairShadow { setting = { hairMask = RenderLayer.Hair, characterLayer = 1 << CharacterLayer, material = first } };
        FeatureScene.Use(host.Runtime, feature);
        host.RunFrame();
        Assert.Equal(["draw First/Hair Cube"], backend.Lines("draw First"));

        backend.Log.Clear();
        // Changed without ValidateSettings, so the filter built for Hair still applies and the
        // cube is drawn again, now with the second material.
        feature.setting.hairMask = 0;
        feature.setting.material = second;
        host.RunFrame();
        Assert.Equal(["draw Second/Hair Cube"], backend.Lines("draw Second"));

        backend.Log.Clear();
        // Makes the feature create its pass again, which picks up hairMask 0 and leaves nothing to
        // draw.
        feature.ValidateSettings();
        host.RunFrame();
        Assert.Empty(backend.Lines("draw Second"));
    }

    /// <summary>
    /// The two probes run on either side of the feature's pass and read both the frame data and the
    /// global shader keyword, which must agree. The second frame shows that the switch-off does not
    /// carry over, because it starts with True again.
    /// </summary>
    [Fact]
    public void SoftShadowsAreOffForTheLaterPassesOfTheSameCameraFrameOnly()
    {
        var (host, _) = FeatureScene.Recording();
        using var __ = host;
        FeatureScene.Camera();
        var seen = new List<string>();
        void Look(string when, RenderingData data) =>
            seen.Add($"{when} {data.ShadowData.SupportsSoftShadows} {Shader.IsKeywordEnabled("_SHADOWS_SOFT")}");
        FeatureScene.Use(host.Runtime, new FrontHairShadow(), new ProbeFeature(
            new ProbePass(RenderPassEvent.AfterRenderingPrePasses, (_, data) => Look("before", data)),
            new ProbePass(RenderPassEvent.AfterRenderingTransparents, (_, data) => Look("after", data))));

        host.RunFrames(2);

        Assert.Equal(["before True True", "after False False", "before True True", "after False False"], seen);
    }

    private static MeshRenderer Character(string name, Vector3 position, uint renderingLayers, int layer = CharacterLayer) =>
        FeatureScene.Renderer(name, FeatureScene.Of(FeatureShaders.Character, name), position, layer, renderingLayers);

    /// <summary>
    /// A draw request carries a matrix but no renderer name, so draws are recognised by position.
    /// The lookup needs exactly equal floats, which holds because the tests place their renderers
    /// with the same literals.
    /// </summary>
    private static readonly Dictionary<Vector3, string> s_names = new()
    {
        [new Vector3(0f, 0f, 0f)] = "Both",
        [new Vector3(1f, 0f, 0f)] = "Hair only",
        [new Vector3(-1f, 0f, 0f)] = "Face only",
    };

    /// <summary>
    /// An unknown position comes back as its coordinates, so an unexpected draw shows up readably
    /// in the failed assertion instead of throwing here.
    /// </summary>
    private static string At(Matrix4x4 objectToWorld) => s_names.GetValueOrDefault(objectToWorld.Translation, objectToWorld.Translation.ToString());
}
