/*
 * Compiles keyword variants in a hidden GL window and checks their readiness, the pixels they draw
 * and the errors they log. The first test goes from a parsed collection through WarmUp to a
 * captured frame, where a variant left out of the collection is compiled by being drawn. The
 * second mixes a good, a broken and a missing entry and warms up twice to show that a failure is
 * reported once.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Graphics;

[Collection("Window")]
public sealed class ShaderVariantCollectionTests
{
    private static DesktopHost OpenWindow() => new(new DesktopHostOptions { Width = 320, Height = 180, Hidden = true });

    [Fact]
    public void TwoKeywordVariantsCompileOnWarmUpAndDrawTheirColours()
    {
        using var host = OpenWindow();
        var shader = Shader.Load(ShaderTestSources.Tint, "tint.shader.json");
        var pass = shader.Passes[0];
        // The second entry gives the pass by its tag, "UI", and the first by its name, "Main";
        // both lead to the same pass.
        var collection = ShaderVariantCollection.Parse("""
            { "variants": [ { "shader": "Test/Tint", "pass": "Main", "keywords": [] },
                            { "shader": "Test/Tint", "pass": "UI", "keywords": ["RED"] } ] }
            """, "collection");

        // Loading the shader compiles nothing, so even the variant without keywords is not ready
        // yet.
        Assert.False(pass.IsVariantReady([]));
        Assert.Equal(2, collection.WarmUp());
        Assert.True(collection.IsWarmedUp);
        Assert.True(pass.IsVariantReady([]));
        Assert.True(pass.IsVariantReady(["RED"]));
        Assert.False(pass.IsVariantReady(["BLUE"]));

        // Drawn through the GL path: default variant takes _Color, RED is compiled already, BLUE on first use.
        var (canvas, _) = UiObjects.Canvas(320, 180);
        var plain = new Material(shader);
        // Yellow differs from the shader's default green, so the pixel check also proves that the
        // material's own value reaches the shader.
        plain.SetColor("_Color", new Color(1, 1, 0, 1));
        var red = new Material(shader);
        red.EnableKeyword("RED");
        var blue = new Material(shader);
        blue.EnableKeyword("BLUE");
        UiObjects.Image(canvas, "Plain", 0, 0, 100, 100, Color.White).Material = plain;
        UiObjects.Image(canvas, "Red", 110, 0, 100, 100, Color.White).Material = red;
        UiObjects.Image(canvas, "Blue", 220, 0, 100, 100, Color.White).Material = blue;
        var frame = host.RunFrameAndCapture(PixelChecks.OutputPath("shader-variants.png"));

        // The images are placed from the bottom but pixel rows count from the top, so their
        // centre, 50 up in a frame 180 high, is row 130. The columns are the centres too: 50, 110
        // + 50 and 220 + 50.
        Assert.Equal((255, 255, 0), Rgb(frame.GetPixel(50, 130)));
        Assert.Equal((255, 0, 0), Rgb(frame.GetPixel(160, 130)));
        Assert.Equal((0, 0, 255), Rgb(frame.GetPixel(270, 130)));
        Assert.True(pass.IsVariantReady(["BLUE"]));
        // Two variants came from the warm-up and the third, BLUE, from the draw.
        Assert.Equal(3, pass.VariantCount);
        Assert.Equal(0, host.GlErrorCount);
    }

    [Fact]
    public void ABrokenVariantLogsItsShaderPassKeywordsAndTheGlErrorOnce()
    {
        using var host = OpenWindow();
        using var log = new LogRecorder(host.Runtime.Log);
        Shader.Load(ShaderTestSources.Broken, "broken.shader.json");
        var collection = new ShaderVariantCollection("broken");
        collection.Add("Test/Broken", "Main");
        collection.Add("Test/Broken", "Main", "RED");
        collection.Add("Test/Missing", null);

        // Only the variant without keywords succeeds. The broken and the missing entry are logged,
        // not thrown, and keep the collection from being warmed up.
        Assert.Equal(1, collection.WarmUp());
        Assert.False(collection.IsWarmedUp);
        // The filter is needed because the missing shader logs an error of its own.
        var line = Assert.Single(log.Errors, e => e.StartsWith("Shader \"Test/Broken\"", StringComparison.Ordinal));
        Assert.StartsWith("Shader \"Test/Broken\" pass \"Main\" keywords \"RED\": fragment stage failed to compile: ", line);
        Assert.Contains("undefinedColor", line);
        Assert.Contains(log.Errors, e => e.Contains("\"Test/Missing\" was not found"));

        // A failed variant is not compiled (or reported) again.
        collection.WarmUp();
        Assert.Single(log.Errors, e => e.StartsWith("Shader \"Test/Broken\"", StringComparison.Ordinal));
        Assert.False(Shader.Find("Test/Broken")!.Passes[0].IsVariantReady(["RED"]));
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
