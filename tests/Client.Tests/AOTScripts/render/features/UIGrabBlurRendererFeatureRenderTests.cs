/*
 * Renders a black-and-white checker board through a real window host and measures what
 * UIGrabBlurRendererFeature does to it. The feature comes from a parsed renderer asset, and two
 * probe passes behind it copy the published blur and the plain camera image into equal half-size
 * textures. The test compares the variance and the mean brightness of the two copies. A first
 * frame must run before the feature is switched on, because its creation leaves it off.
 */
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;

namespace Client.Tests.AOTScripts.render.features;

[Collection("Window")]
public sealed class UIGrabBlurRendererFeatureRenderTests
{
    [Fact]
    public void ThePublishedTextureIsTheCameraImageScaledDownWithFarLessVariance()
    {
        using var host = FeatureScene.Open("UI grab blur");
        // The asset below names the feature by a type string, so its assembly must be registered
        // before parsing.
        host.Runtime.Types.Register(typeof(RenderLayer).Assembly);
        var camera = FeatureScene.Camera("UI Camera");
        var checker = new Texture(32, 32, "Checker") { Smooth = false };
        var pixels = new byte[32 * 32 * 4];
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                // White where x + y is even: (0,0) gives 255, (1,0) gives 0. Single-texel squares
                // give the strongest contrast for the blur to remove.
                byte v = (byte)(((x + y) & 1) == 0 ? 255 : 0);
                int i = (y * 32 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (v, v, v, 255);
            }
        }
        checker.SetPixels(pixels);
        var material = new Material(Shader.Find(EngineShaders.Unlit)!, "Checker");
        material.SetTexture("_MainTex", checker);
        var board = FeatureScene.Renderer("Board", material, Vector3.Zero, primitive: PrimitiveType.Quad);
        board.Transform.LocalScale = new Vector3(8f, 6f, 1f);

        var asset = RendererAsset.Parse("""
            { "features": [ { "type": "Client.AOTScripts.render.features.UIGrabBlurRendererFeature",
              "fields": { "config": { "cameraName": "UI Camera", "downsample": 2, "loop": 2, "blurAmount": 1 } } } ] }
            """, "ui blur", host.Runtime.Types);
        // Halved to match the "downsample" of 2 in the asset, so both copies have the blur
        // targets' size.
        int width = FeatureScene.Width / 2, height = FeatureScene.Height / 2;
        var blurred = RTHandles.Alloc(new RenderTextureDescriptor(width, height), name: "Blurred copy");
        var scaled = RTHandles.Alloc(new RenderTextureDescriptor(width, height), FilterMode.Bilinear, name: "Scaled copy");
        var show = FeatureScene.Of(FeatureShaders.ShowGlobal("_BluredTexture"), "Show blur");
        // Added after parsing, so the feature stays at index 0, which the cast below relies on.
        // The event one step later lets the blur be published before either copy is made.
        asset.Features.Add(new ProbeFeature(
            GlFrame.Copy(RenderPassEvent.AfterRenderingTransparents + 1, RenderTargetIdentifier.CameraTarget, blurred, show),
            GlFrame.Copy(RenderPassEvent.AfterRenderingTransparents + 1, RenderTargetIdentifier.CameraTarget, scaled)));
        RenderPipeline.Of(host.Runtime).Asset = asset;
        var feature = (UIGrabBlurRendererFeature)asset.Features[0];

        host.RunFrame();
        // Instance is set when the feature is created, which the frame above brings about.
        UIGrabBlurRendererFeature.Instance!.SetActive(true);
        host.RunFrameAndCapture(FeatureScene.OutputPath("ui-blur-frame.png"));
        var blur = GlFrame.Rgba(blurred);
        var plain = GlFrame.Rgba(scaled);
        FeatureScene.SavePng(blur, width, height, "ui-blur.png");
        FeatureScene.SavePng(plain, width, height, "ui-blur-unblurred.png");

        Assert.Equal(0, host.GlErrorCount);
        Assert.True(feature.executeRenderer);
        double before = GlFrame.Variance(plain), after = GlFrame.Variance(blur);
        // Guards the next check: an almost flat image would make a ratio meaningless. An even mix
        // of 0 and 255 has a variance of 127.5 squared, about 16256.
        Assert.True(before > 5000, $"the board has contrast: {before}");
        Assert.True(after < before * 0.25, $"variance {before} before the blur, {after} after");
        // The blur spreads the image; it does not darken or lighten it.
        double Mean(byte[] rgba) => rgba.Where((_, i) => i % 4 == 0).Average(v => (double)v);
        // Mean looks at every fourth byte, the red channel, which is enough for a grey board; 12
        // is the tolerance on the 0..255 scale.
        Assert.InRange(Mean(blur), Mean(plain) - 12, Mean(plain) + 12);
        blurred.Release();
        scaled.Release();
    }
}
