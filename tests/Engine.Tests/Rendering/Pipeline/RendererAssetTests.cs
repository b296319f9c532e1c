/*
 * Covers how a renderer asset is built from JSON, how malformed text is refused, and how assets
 * load from a resource folder. The parser gets the host's type registry, so a feature type can be
 * named in JSON only once its assembly is registered. The last test also checks the command buffer
 * pool, whose buffers must come back empty and be handed out to one user at a time.
 */
using Engine.Assets;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>A feature with a nested settings record, as renderer assets fill them.</summary>
public sealed class SettingsFeature : RendererFeature
{
    /// <summary>
    /// The field names here are the JSON keys under "fields", so renaming one breaks the parse
    /// test.
    /// </summary>
    public Tunables settings = new();
    public int Created;

    public sealed class Tunables
    {
        public RenderPassEvent passEvent = RenderPassEvent.AfterRenderingTransparents;
        public float amount = 1f;
        /// <summary>
        /// Left out of the JSON on purpose: it must keep this default while its two siblings are
        /// overwritten.
        /// </summary>
        public string lightMode = "Default";
    }

    public override void Create() => Created++;

    public override void EnqueuePasses(ForwardRenderer renderer, ref RenderingData renderingData)
    {
    }
}

public sealed class RendererAssetTests
{
    [Fact]
    public void ReadsSettingsAndFeaturesWithTheirFieldsLeavingOutTypesThatAreNotFeatures()
    {
        using var host = new HeadlessHost();
        // Lets the parser find the feature both by its full name and by the short name used in the
        // second entry.
        host.Runtime.Types.Register(typeof(RendererAssetTests).Assembly);
        using var log = new LogRecorder(host.Runtime.Log);
        var asset = RendererAsset.Parse("""
            { "hdr": true, "msaa": 4, "softShadows": false, "requireDepthTexture": true,
              "features": [
                { "type": "Engine.Tests.Rendering.Pipeline.SettingsFeature", "name": "Tuned", "active": false,
                  "fields": { "settings": { "amount": 2.5, "passEvent": "BeforeRenderingOpaques" } } },
                { "type": "SettingsFeature" },
                { "type": "Engine.Tests.Rendering.Pipeline.RendererAssetTests" },
                { "type": "Missing.Feature" } ] }
            """, "forward", host.Runtime.Types);

        Assert.True(asset.Hdr);
        Assert.Equal(4, asset.MsaaSamples);
        Assert.False(asset.SoftShadows);
        Assert.True(asset.RequireDepthTexture);
        Assert.Equal(2, asset.Features.Count);
        var tuned = Assert.IsType<SettingsFeature>(asset.Features[0]);
        Assert.Equal(("Tuned", false), (tuned.Name, tuned.IsActive));
        Assert.Equal((2.5f, RenderPassEvent.BeforeRenderingOpaques, "Default"), (tuned.settings.amount, tuned.settings.passEvent, tuned.settings.lightMode));
        // An entry without a name takes its type's name.
        Assert.Equal("SettingsFeature", asset.Features[1].Name);
        // Two entries are dropped, each with a message: one names a registered type that is not a
        // feature, the other a type that does not exist.
        Assert.Equal(2, log.Messages.Count(e => e.Message.Contains("left out")));
    }

    /// <summary>
    /// Each row pairs bad input with text the error must contain, so the message has to point at
    /// the actual problem.
    /// </summary>
    [Theory]
    [InlineData("{ \"msaa\": 3 }", "msaa")]
    [InlineData("{ \"features\": {} }", "features")]
    [InlineData("[]", "JSON object")]
    [InlineData("{", "not valid JSON")]
    public void RejectsMalformedAssets(string json, string problem)
    {
        using var host = new HeadlessHost();
        var ex = Assert.Throws<Engine.Scenes.TemplateException>(() => RendererAsset.Parse(json, "bad", host.Runtime.Types));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void BuiltinResourcesLoadRendererAssetsAndCommandBuffersComeBackEmptyFromThePool()
    {
        using var host = new HeadlessHost();
        // A unique folder name keeps parallel or repeated runs apart.
        string root = Path.Combine(Path.GetTempPath(), "renderer-asset-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Rendering"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Rendering", "Forward" + RendererAsset.FileExtension), "{ \"msaa\": 2 }");
            host.Runtime.Builtins = new Engine.Assets.BuiltinResources(root);
            // The path is relative to the root and omits the extension, which the loader supplies
            // for the asset type.
            var asset = host.Runtime.Builtins.Load<RendererAsset>("Rendering/Forward");
            Assert.Equal(2, asset!.MsaaSamples);
        }
        finally
        {
            Directory.Delete(root, true);
        }

        var cmd = CommandBufferPool.Get("First");
        cmd.SetGlobalFloat("_X", 1f);
        CommandBufferPool.Release(cmd);
        // Released twice on purpose. If the pool stored the buffer twice, the last Get would
        // return the one already held as Second.
        CommandBufferPool.Release(cmd);
        var again = CommandBufferPool.Get("Second");
        Assert.Same(cmd, again);
        // The reused buffer takes the new name and has lost its recorded command.
        Assert.Equal(("Second", 0), (again.Name, again.Count));
        Assert.NotSame(again, CommandBufferPool.Get());
    }
}
