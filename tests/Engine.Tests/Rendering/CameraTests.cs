/*
 * Checks the camera's conversions between viewport and world, the depth range of the projection
 * matrices, and the target description handed to render passes. The first two tests compare
 * computed values under a headless host. The last one runs a frame on the recording scene and
 * captures the description from inside a pass.
 */
using System.Numerics;
using Engine.App;
using Engine.Graphics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Engine.Tests.Rendering;

public sealed class CameraTests
{
    [Fact]
    public void ViewportPointsMapToTheWorldAtAGivenDistanceAndBack()
    {
        using var host = new HeadlessHost();
        // 800 by 400 gives the aspect of 2 that the expected widths below rely on.
        host.Runtime.Screen.Width = 800;
        host.Runtime.Screen.Height = 400;
        var camera = PipelineScene.Camera(position: new Vector3(0, 0, -10));
        camera.FieldOfView = 90f;

        var centre = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10f));
        var topRight = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 10f));
        var nearBottomLeft = camera.ViewportToWorldPoint(new Vector3(0f, 0f, camera.NearClipPlane));

        AssertNear(Vector3.Zero, centre);
        // tan(45°) = 1: half the height is the distance, half the width twice that at aspect 2.
        AssertNear(new Vector3(20f, 10f, 0f), topRight);
        // The corner lies 0.3 in front of the camera: half height 0.3 * tan(45°) = 0.3, half width
        // 0.6, and z = -10 + 0.3 = -9.7.
        AssertNear(new Vector3(-0.6f, -0.3f, -9.7f), nearBottomLeft);
        AssertNear(new Vector3(1f, 1f, 10f), camera.WorldToViewportPoint(topRight));
    }

    [Fact]
    public void OrthographicCamerasAndLeftHandedProjectionsKeepDepthInGlClipSpace()
    {
        using var host = new HeadlessHost();
        var camera = PipelineScene.Camera(position: new Vector3(0, 5, 0));
        // The small z offset keeps the view direction from being exactly vertical; the resulting
        // tilt is why the check below allows 0.01.
        camera.Transform.LookAt(new Vector3(0, 0, 0.001f));
        camera.Orthographic = true;
        camera.OrthographicSize = 2f;
        camera.Aspect = 1f;
        // Viewport x = 1 is the right edge, 2 * aspect 1 = 2 units from the axis, and distance 5
        // brings the point from y = 5 down to 0.
        AssertNear(new Vector3(2f, 0f, 0f), camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 5f)), 0.01f);

        var p = Projection.Perspective(60f, 1f, 1f, 100f);
        // After the divide by w, the near plane at z = 1 must land on -1 and the far plane at z =
        // 100 on +1.
        Assert.Equal(-1f, Vector4.Transform(new Vector4(0, 0, 1, 1), p) is var n ? n.Z / n.W : 0, 4);
        Assert.Equal(1f, Vector4.Transform(new Vector4(0, 0, 100, 1), p) is var f ? f.Z / f.W : 0, 4);
        var o = Projection.Orthographic(-2, 2, -1, 1, 0, 10);
        Assert.Equal(new Vector4(1, 1, -1, 1), Vector4.Transform(new Vector4(2, 1, 0, 1), o));
        Assert.Equal(p, Camera.GpuProjection(p, renderIntoTexture: true));
    }

    [Fact]
    public void TheCameraTargetDescriptionFollowsTheTargetTextureAndTheRenderersAsset()
    {
        var (host, _) = PipelineScene.Recording();
        // A variable from a deconstructed tuple cannot itself be declared with using, so this
        // second local disposes the host.
        using var _host = host;
        var camera = PipelineScene.Camera();
        camera.TargetTexture = new RenderTexture(96, 48, 0);
        RenderPipeline.Of(host.Runtime).Asset = new RendererAsset { Hdr = true, MsaaSamples = 4 };
        // Stays null if the pass does not run, which makes the comparison below fail.
        RenderTextureDescriptor? seen = null;
        var journal = new List<string>();
        var asset = RenderPipeline.Of(host.Runtime).Asset;
        asset.Features.Add(PipelineScene.Feature(new RecordingPass("Probe", Engine.Rendering.Pipeline.RenderPassEvent.AfterRendering, journal)
        {
            OnExecute = (_, data) => seen = data.CameraData.CameraTargetDescriptor,
        }));

        host.RunFrame();

        // The size comes from the target texture, the HDR format and the 4 samples from the asset.
        Assert.Equal(new RenderTextureDescriptor(96, 48, RenderTextureFormat.DefaultHdr, 32, 4), seen);
        Assert.Equal(2f, camera.Aspect);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
