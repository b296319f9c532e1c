/*
 * Runs FrontHairShadow on a GL host and checks the pixels of the mask it draws. A hair, a face and
 * a prop stand apart in the view, so each can be sampled at its own centre. A ProbeFeature blits
 * the mask into a persistent target during the frame, and the test reads that copy back once the
 * frame is over. The shared window collection keeps this class from running in parallel with other
 * tests in it.
 */
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Graphics;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

[Collection("Window")]
public sealed class FrontHairShadowRenderTests
{
    [Fact]
    public void TheMaskIsRedWhereTheHairIsHalfRedOnTheFaceAndBlackElsewhere()
    {
        using var host = FeatureScene.Open("Front-hair mask");
        var camera = FeatureScene.Camera();
        FeatureScene.Sun();
        const int characterLayer = 9;
        var hair = FeatureScene.Renderer("Hair", FeatureScene.Of(FeatureShaders.Character, "Hair"), new Vector3(-1.2f, 0.3f, 0f), characterLayer, (uint)RenderLayer.Hair);
        var face = FeatureScene.Renderer("Face", FeatureScene.Of(FeatureShaders.Character, "Face"), new Vector3(1.2f, 0.3f, 0f), characterLayer, (uint)RenderLayer.Head);
        // Carries the Hair bit but sits on layer 0, outside characterLayer (1 << 9), so it is the
        // layer filter that has to keep it black.
        var prop = FeatureScene.Renderer("Prop", FeatureScene.Of(FeatureShaders.Character, "Prop"), new Vector3(0f, -1.2f, 0f), 0, (uint)RenderLayer.Hair);
        int width = FeatureScene.Width / 2, height = FeatureScene.Height / 2;
        var copy = RTHandles.Alloc(new RenderTextureDescriptor(width, height), name: "Mask copy");
        var feature = new FrontHairShadow
        {
            setting =
            {
                hairMask = RenderLayer.Hair, faceMask = RenderLayer.Head, characterLayer = 1 << characterLayer,
                material = FeatureScene.Of(FeatureShaders.HairMask, "Hair mask"),
            },
        };
        // The mask is freed with the camera frame, so it has to be copied from inside the frame,
        // by a pass that runs after the mask is drawn.
        FeatureScene.Use(host.Runtime, feature, new ProbeFeature(GlFrame.Copy(RenderPassEvent.AfterRenderingOpaques,
            new RenderTargetIdentifier(Shader.PropertyToID("_HairSoildColor")), copy)));

        host.RunFrameAndCapture(FeatureScene.OutputPath("hair-mask-frame.png"));
        var pixels = GlFrame.Rgba(copy);
        FeatureScene.SavePng(pixels, width, height, "hair-mask.png");

        Assert.Equal(0, host.GlErrorCount);
        (byte R, byte G, byte B, byte A) At(Vector3 world)
        {
            var (x, y) = FeatureScene.Pixel(camera, world, width, height);
            return FeatureScene.At(pixels, width, height, x, y);
        }
        Assert.Equal(255, At(hair.Transform.Position).R);
        // Half of 255 is 127.5; the range leaves room for rounding.
        Assert.InRange(At(face.Transform.Position).R, 126, 130);
        Assert.Equal(0, At(prop.Transform.Position).R);
        Assert.Equal(0, FeatureScene.At(pixels, width, height, 2, 2).R);
        int red = 0;
        for (int i = 0; i < pixels.Length; i += 4)
            red += pixels[i] > 0 ? 1 : 0;
        Assert.InRange(red, 200, width * height / 3);
        copy.Release();
    }
}
