/*
 * Checks on the headless host what the enemy effect draws and which globals it publishes. The
 * first test runs it with default settings and looks at the globals after each frame; the second
 * picks a layer, a texture and a colour, and watches the draws as they happen. Global values are
 * read through the helper in CharacterVFXFeatureTests.
 */
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

public sealed class EnemyVFXFeatureTests
{
    [Fact]
    public void DefaultsDrawNothingButPublishNoTextureAndAClearColourEveryFrame()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        FeatureScene.Camera();
        FeatureScene.Renderer("Enemy", FeatureScene.Of(FeatureShaders.EnemyVfx, "Enemy"), Vector3.Zero);
        FeatureScene.Use(host.Runtime, new EnemyVFXFeature());
        var library = ShaderLibrary.Of(host.Runtime);

        for (int frame = 0; frame < 2; frame++)
        {
            // Something else set them in between: each frame publishes them again.
            library.SetGlobal("_MainColor", ShaderValue.FromVector(Vector4.One));
            library.SetGlobal("_EnemyVFXTex", ShaderValue.FromTexture(DefaultTextures.White));
            host.RunFrame();

            Assert.Empty(backend.Lines("draw Enemy/Effect"));
            Assert.Equal(Vector4.Zero, CharacterVFXFeatureTests.Global(host, "_MainColor").Vector);
            var texture = CharacterVFXFeatureTests.Global(host, "_EnemyVFXTex");
            Assert.Equal(ShaderValueKind.Texture, texture.Kind);
            // The global exists with the texture kind but holds null, which differs from a global
            // that was never set: that would already fail in Global.
            Assert.Null(texture.Texture);
        }
    }

    [Fact]
    public void TheChosenLayersDrawTheirTaggedPassWithTheTextureAndColourSetBeforeTheDraw()
    {
        var (host, backend) = FeatureScene.Recording();
        using var _ = host;
        FeatureScene.Camera();
        FeatureScene.Renderer("Enemy", FeatureScene.Of(FeatureShaders.EnemyVfx, "Enemy"), Vector3.Zero, layer: 8);
        FeatureScene.Renderer("Friend", FeatureScene.Of(FeatureShaders.EnemyVfx, "Friend"), new Vector3(1f, 0f, 0f), layer: 9);
        FeatureScene.Renderer("Untagged", FeatureScene.Of(FeatureShaders.Plain, "Untagged"), new Vector3(-1f, 0f, 0f), layer: 8);
        var tex = Texture.Solid(2, 2, 0, 255, 255, 255, "Cyan");
        var feature = new EnemyVFXFeature { settings = { layerMask = 1 << 8, mainColor = new Color(1f, 0.5f, 1f, 1f), tex = tex } };
        FeatureScene.Use(host.Runtime, feature);
        var seen = new List<(Texture?, Vector4)>();
        // Reads the values at the moment of the draw, so publishing them too late would be
        // noticed. The shader declares only _Color as a property, so the texture and colour seen
        // here come from the globals.
        backend.OnDraw = request =>
        {
            // Forward draws go through this callback as well; the tag check keeps them out of the
            // list.
            if (request.Material.Shader.Passes[request.PassIndex].Tag == "EnemyVFX")
                seen.Add((request.Material.GetTexture("_EnemyVFXTex"), request.Material.GetVector("_MainColor")));
        };

        host.RunFrame();

        // Only one cube passes both conditions: Friend is on layer 9, outside the mask 1 << 8, and
        // Untagged is on layer 8 but its shader has no "EnemyVFX" pass.
        Assert.Equal(["draw Enemy/Effect Cube"], backend.Lines("draw ").Where(l => l.Contains("/Effect", StringComparison.Ordinal)));
        Assert.Equal([(tex, new Vector4(1f, 0.5f, 1f, 1f))], seen);
        var passes = RenderPipeline.Of(host.Runtime).Renderer.ExecutedPasses.Select(p => p.ToString()).ToList();
        Assert.Contains("EnemyVFXPass at 500", passes);
    }
}
