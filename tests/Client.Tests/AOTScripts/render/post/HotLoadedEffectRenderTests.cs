/*
 * Loads a compiled effect module while a GL renderer is running and checks that the next frame is
 * drawn with it. The scene renders a solid colour once, loads the assembly and renders again; the
 * feature's component list and three pixels then show that the effect was picked up.
 */
using Engine.CodeRuntime;

namespace Client.Tests.AOTScripts.render.post;

/// <summary>A post effect that game code brings in a code module, loaded while the renderer already runs, on the GL device.</summary>
[Collection("Window")]
public sealed class HotLoadedEffectRenderTests
{
    private const int S = GlPostScene.Size;

    [Fact]
    public void AnEffectFromACodeModuleLoadedAfterTheRendererWasMadeIsDrawnFromTheNextFrame()
    {
        using var scene = GlPostScene.Open("Hot-loaded effect", Pixels.Solid(S, 200, 60, 20));
        var before = scene.Render("post-hot-effect-before.png");
        Assert.Equal(((byte)200, (byte)60, (byte)20), Pixels.At(before, S, S / 2, S / 2));

        var module = HotCodeRuntime.Current.LoadModule(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "HotPostEffect.dll")));
        var after = scene.Render("post-hot-effect-after.png");

        Assert.Equal(0, scene.Host.GlErrorCount);
        var effect = module.GetType("HotPostEffect.InvertColors", throwOnError: true)!;
        Assert.Contains(((Client.AOTScripts.render.post.CustomPostFeature)scene.Asset.Features[^1]).components!, c => c.GetType() == effect);
        foreach (var (x, y) in new[] { (S / 2, S / 2), (3, 3), (S - 4, S - 4) })
        {
            var (r, g, b) = Pixels.At(after, S, x, y);
            // Inverting (200, 60, 20) gives (55, 195, 235), and each range allows 2 either way.
            Assert.InRange(r, 53, 57);
            Assert.InRange(g, 193, 197);
            Assert.InRange(b, 233, 237);
        }
    }
}
