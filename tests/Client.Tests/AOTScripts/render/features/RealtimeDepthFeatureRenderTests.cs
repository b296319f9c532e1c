/*
 * Renders a small scene through a real window host and checks the numbers in the depth map that
 * RealtimeDepthFeature publishes. Two characters at different distances and a large wall are
 * drawn, a probe pass copies the map into a float texture during the frame, and the test reads
 * that copy back. World points are turned into pixels with the scene camera, and Expected computes
 * the value the same camera's projection should give.
 */
using System.Numerics;
using Client.AOTScripts.render.features;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Client.Tests.AOTScripts.render.features;

[Collection("Window")]
public sealed class RealtimeDepthFeatureRenderTests
{
    [Fact]
    public void TheMapIsNearerWhereTheCharacterIsAndFarWhereOnlyOtherObjectsAre()
    {
        using var host = FeatureScene.Open("Real-time depth map");
        Layers.Of(host.Runtime).SetName(12, "Character");
        var camera = FeatureScene.Camera();
        FeatureScene.Sun();
        var hero = FeatureScene.Renderer("Hero", FeatureScene.Lit(Color.White, "Hero"), new Vector3(-0.8f, 0f, -1f), 12);
        var wall = FeatureScene.Renderer("Wall", FeatureScene.Lit(Color.Blue, "Wall"), new Vector3(0f, 0f, 2f));
        wall.Transform.LocalScale = new Vector3(8f, 6f, 0.2f);
        var hero2 = FeatureScene.Renderer("Far hero", FeatureScene.Lit(Color.White, "Far hero"), new Vector3(1.5f, 0f, 1f), 12);
        // A 32-bit float channel keeps the small differences between depth values that 8 bits
        // would round away.
        var copy = RTHandles.Alloc(new RenderTextureDescriptor(FeatureScene.Width, FeatureScene.Height, RenderTextureFormat.R32F), name: "Depth copy");
        var show = FeatureScene.Of(FeatureShaders.ShowGlobal("_RealtimeDepthMap"), "Show depth map");
        FeatureScene.Use(host.Runtime, new RealtimeDepthFeature(), new ProbeFeature(GlFrame.Copy(RenderPassEvent.AfterRenderingOpaques,
            RenderTargetIdentifier.CameraTarget, copy, show)));

        host.RunFrame();
        host.RunFrameAndCapture(FeatureScene.OutputPath("realtime-depth-frame.png"));
        var depth = GlFrame.Floats(copy);
        // Stretches 0.9..1 over the whole grey range for the saved picture, so 0.95 becomes 0.5;
        // the assertions use the unstretched values.
        GlFrame.SaveGrey(depth.Select(d => (d - 0.9f) * 10f).ToArray(), FeatureScene.Width, FeatureScene.Height, "realtime-depth-map.png");

        Assert.Equal(0, host.GlErrorCount);
        Assert.True(Shader.IsKeywordEnabled("REALTIME_DEPTH_ON"));
        float At(Vector3 world)
        {
            var (x, y) = FeatureScene.Pixel(camera, world, FeatureScene.Width, FeatureScene.Height);
            return GlFrame.At(depth, FeatureScene.Width, FeatureScene.Height, x, y);
        }
        // The front face of each character, as the camera's projection puts it; the wall is not in the map.
        float near = At(hero.Transform.Position);
        float far = At(hero2.Transform.Position);
        // The two distances are 2 apart, as are the characters' z positions of -1 and 1; values
        // are compared to three decimals.
        Assert.Equal(Expected(camera, 3.5f), near, 3);
        Assert.Equal(Expected(camera, 5.5f), far, 3);
        Assert.True(near < far, $"{near} {far}");
        // This point is at the wall's depth and away from both characters, so a value below 1
        // would mean the wall had been drawn into the map.
        Assert.Equal(1f, At(new Vector3(0f, 1.8f, 2f)));
        Assert.Equal(1f, GlFrame.At(depth, FeatureScene.Width, FeatureScene.Height, 2, 2));
        copy.Release();
    }

    /// <summary>The depth-buffer value at a view distance: GL's -1..1 depth mapped to 0..1.</summary>
    private static float Expected(Camera camera, float distance)
    {
        // A point straight ahead at the given view distance; dividing by W gives -1..1, so -1 ends
        // as 0 and 1 stays 1.
        var clip = Vector4.Transform(new Vector4(0f, 0f, distance, 1f), camera.ProjectionMatrix);
        return (clip.Z / clip.W + 1f) * 0.5f;
    }
}
