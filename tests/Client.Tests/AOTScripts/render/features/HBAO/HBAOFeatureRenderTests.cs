/*
 * Compares a GL capture of a white floor and wall with HBAOFeature switched off against one with
 * it switched on. The same scene, camera and sun serve both captures, so a change in brightness
 * comes from the feature. Three world points are projected to pixels: one in the crease, which
 * must get darker, and two on open surfaces, which must stay nearly the same.
 */
using System.Numerics;
using Engine.Mathematics;
using Engine.Rendering;
using HBAO;

namespace Client.Tests.AOTScripts.render.features;

[Collection("Window")]
public sealed class HBAOFeatureRenderTests
{
    [Fact]
    public void OcclusionDarkensTheCreaseWhereTheWallMeetsTheFloorAndLeavesOpenSurfacesAlone()
    {
        using var host = FeatureScene.Open("HBAO");
        var camera = FeatureScene.Camera(position: new Vector3(0f, 1.6f, -3f));
        camera.Transform.LookAt(new Vector3(0f, 0.4f, 1f));
        var sun = FeatureScene.Sun();
        sun.Transform.EulerAngles = new Vector3(50f, 20f, 0f);
        var floor = FeatureScene.Renderer("Floor", FeatureScene.Lit(Color.White, "Floor"), new Vector3(0f, -0.1f, 0f));
        floor.Transform.LocalScale = new Vector3(8f, 0.2f, 8f);
        var wall = FeatureScene.Renderer("Wall", FeatureScene.Lit(Color.White, "Wall"), new Vector3(0f, 2f, 1.1f));
        wall.Transform.LocalScale = new Vector3(8f, 4f, 0.2f);
        var feature = new HBAOFeature { aoSettings = new HBAOFeature.HBAOSettings { intensity = 2f, radius = 2f } };
        FeatureScene.Use(host.Runtime, feature);

        // The feature is already in the renderer's list and is only switched off, so both captures
        // use the same setup.
        feature.SetActive(false);
        host.RunFrame();
        var without = host.RunFrameAndCapture(FeatureScene.OutputPath("hbao-off.png"));
        feature.SetActive(true);
        // The depth texture the pass asks for is made from its second camera frame on.
        host.RunFrames(2);
        var with = host.RunFrameAndCapture(FeatureScene.OutputPath("hbao-on.png"));

        Assert.Equal(0, host.GlErrorCount);
        float Brightness(Engine.Graphics.Texture frame, Vector3 world)
        {
            var (x, y) = FeatureScene.Pixel(camera, world, frame.Width, frame.Height);
            var p = frame.GetPixel(x, y);
            return (p.R + p.G + p.B) / 3f;
        }
        // The floor's top is at -0.1 + 0.1 = 0 and the wall's front at 1.1 - 0.1 = 1, so this
        // point lies 0.05 from both.
        var crease = new Vector3(0f, 0.05f, 0.95f);
        var openFloor = new Vector3(0f, 0f, -1.5f);
        var openWall = new Vector3(-1.5f, 2.2f, 1f);
        float creaseOff = Brightness(without, crease), creaseOn = Brightness(with, crease);
        // The crease must lose more than a fifth of its brightness, while the open points may move
        // by at most 6 either way.
        Assert.True(creaseOn < creaseOff * 0.8f, $"the crease: {creaseOff} without occlusion, {creaseOn} with");
        Assert.InRange(Brightness(with, openFloor), Brightness(without, openFloor) - 6f, Brightness(without, openFloor) + 6f);
        Assert.InRange(Brightness(with, openWall), Brightness(without, openWall) - 6f, Brightness(without, openWall) + 6f);
    }
}
