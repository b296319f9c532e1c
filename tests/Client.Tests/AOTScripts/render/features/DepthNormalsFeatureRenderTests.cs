/*
 * Checks with real rendering that the depth-normals feature fills the camera normals texture, and
 * from which frame on. A probe after the opaque objects draws that global texture into a separate
 * render target, which the test reads back after each of two frames. It then compares a pixel on
 * the cube's front face and one on the background with the expected encoded normals.
 */
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

[Collection("Window")]
public sealed class DepthNormalsFeatureRenderTests
{
    [Fact]
    public void FromTheSecondFrameTheCameraNormalsTextureHoldsTheViewSpaceNormals()
    {
        using var host = FeatureScene.Open("Depth-normals request");
        var camera = FeatureScene.Camera();
        FeatureScene.Sun();
        var cube = FeatureScene.Renderer("Cube", FeatureScene.Lit(Color.White, "Cube"), Vector3.Zero);
        var copy = RTHandles.Alloc(new RenderTextureDescriptor(FeatureScene.Width, FeatureScene.Height), name: "Normals copy");
        var show = FeatureScene.Of(FeatureShaders.ShowGlobal("_CameraNormalsTexture"), "Show normals");
        FeatureScene.Use(host.Runtime, new DepthNormalsFeature { NormalTexture = true },
            new ProbeFeature(GlFrame.Copy(RenderPassEvent.AfterRenderingOpaques, RenderTargetIdentifier.CameraTarget, copy, show)));
        // The camera sits at z = -5 and the cube reaches 0.5 from its centre, so this offset picks
        // the middle of the face towards the camera.
        var (x, y) = FeatureScene.Pixel(camera, cube.Transform.Position + new Vector3(0f, 0f, -0.5f), FeatureScene.Width, FeatureScene.Height);

        host.RunFrame();
        // Read before the second frame runs, because that frame draws into the same target.
        var first = FeatureScene.At(GlFrame.Rgba(copy), FeatureScene.Width, FeatureScene.Height, x, y);
        host.RunFrame();
        var pixels = GlFrame.Rgba(copy);
        FeatureScene.SavePng(pixels, FeatureScene.Width, FeatureScene.Height, "depth-normals.png");

        Assert.Equal(0, host.GlErrorCount);
        // No normals texture yet: the unset sampler reads white.
        Assert.Equal((255, 255, 255), (first.R, first.G, first.B));
        // The face towards the camera: view normal (0, 0, -1) as (0.5, 0.5, 0); the background keeps the clear (0.5, 0.5, 1).
        var face = FeatureScene.At(pixels, FeatureScene.Width, FeatureScene.Height, x, y);
        var background = FeatureScene.At(pixels, FeatureScene.Width, FeatureScene.Height, 2, 2);
        // An encoded 0.5 is 127.5 in bytes, so the range accepts rounding either way.
        Assert.InRange(face.R, 126, 129);
        Assert.InRange(face.G, 126, 129);
        Assert.InRange(face.B, 0, 2);
        Assert.Equal((128, 128, 255), ((int)background.R, (int)background.G, (int)background.B));
        copy.Release();
    }
}
