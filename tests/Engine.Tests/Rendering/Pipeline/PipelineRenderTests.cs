/*
 * Renders real scenes through OpenGL in a hidden 320 by 240 window and judges the pipeline by
 * pixel colours. The tests open a host, build a scene, add recording passes that blit into targets
 * of their own, run frames, and read the targets back while the host is still alive. They require
 * a GL error count of zero before looking at pixels, and save images for viewing. Colours are
 * chosen so that a single channel tells which stage has drawn, and thresholds leave room for
 * rounding and shading.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Rendering.Volumes;
using Engine.Scenes;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>
/// xUnit does not run tests of the same collection in parallel, which keeps the window tests from
/// overlapping.
/// </summary>
[Collection("Window")]
public sealed class PipelineRenderTests
{
    [Fact]
    public void ALitCubeSeenThroughACameraShowsItsFacesShadedByTheLight()
    {
        using var host = GlScene.Open("Lit cube");
        GlScene.CameraAndLight();
        GlScene.Cube(Color.Red, Vector3.Zero);

        host.RunFrame();
        var frame = host.RunFrameAndCapture(PixelChecks.OutputPath("pipeline-lit-cube.png"));

        Assert.Equal(0, host.GlErrorCount);
        // Near the corner the cube does not reach, so the black background must show.
        var corner = GlScene.At(frame, 2, 2);
        Assert.Equal((0, 0, 0), (corner.R, corner.G, corner.B));
        // The two side faces the camera sees: both red, lit differently, no green or blue.
        var left = GlScene.At(frame, GlScene.Width / 2 - 20, GlScene.Height / 2 + 10);
        var right = GlScene.At(frame, GlScene.Width / 2 + 20, GlScene.Height / 2 + 10);
        Assert.True(left.R > 40 && right.R > 40, $"faces {left} {right}");
        Assert.True(left.G < 10 && left.B < 10 && right.G < 10 && right.B < 10, $"faces {left} {right}");
        // Equal values would mean the light's direction has no effect on shading.
        Assert.True(Math.Abs(left.R - right.R) > 20, $"the faces are lit alike: {left} {right}");
        var top = GlScene.At(frame, GlScene.Width / 2, GlScene.Height / 2 - 30);
        Assert.True(top.R > 40, $"top {top}");
    }

    [Fact]
    public void APassAtEachEventSeesWhatTheStagesBeforeItDrew()
    {
        using var host = GlScene.Open("Pass events");
        var camera = GlScene.CameraAndLight();
        // Green marks the background, red the cube and blue the transparent quad, so each stage
        // shows in its own channel.
        camera.BackgroundColor = new Color(0f, 0.5f, 0f);
        camera.RenderPostProcessing = true;
        GlScene.Cube(Color.Red, Vector3.Zero);
        var glass = PipelineScene.Renderer("Glass", new Material(Shader.Parse(TestShaders.Transparent, "transparent"), "Glass"), new Vector3(-1.6f, 0f, 0f), primitive: PrimitiveType.Quad);
        glass.Transform.LookAt(camera.Transform.Position);
        // LookAt aims the quad's forward axis at the camera; the half turn leaves it pointing
        // away, which shows the other side.
        glass.Transform.Rotate(new Vector3(0f, 180f, 0f));
        var profile = new VolumeProfile();
        // The magenta filter multiplies green by zero, so the green sky turning dark proves that
        // post-processing ran.
        profile.Add<ColorAdjustments>().ColorFilter.Override(new Color(1f, 0f, 1f));
        new GameObject("Post").AddComponent<Volume>().Profile = profile;
        var events = new[]
        {
            RenderPassEvent.AfterRenderingPrePasses, RenderPassEvent.BeforeRenderingOpaques, RenderPassEvent.AfterRenderingOpaques,
            RenderPassEvent.AfterRenderingTransparents, RenderPassEvent.BeforeRenderingPostProcessing, RenderPassEvent.AfterRenderingPostProcessing,
        };
        // One full-size target per event, kept outside the frame's temporary textures so it can be
        // read after the frame.
        var snapshots = events.ToDictionary(e => e, e => RTHandles.Alloc(new RenderTextureDescriptor(GlScene.Width, GlScene.Height), name: $"At {(int)e}"));
        var journal = new List<string>();
        // The lambda captures its own e, so each pass copies into the snapshot of its event.
        var feature = PipelineScene.Feature(events.Select(e => (RenderPass)new RecordingPass($"Snapshot {(int)e}", e, journal)
        {
            OnExecute = (context, _) =>
            {
                var cmd = CommandBufferPool.Get("Snapshot");
                cmd.Blit(RenderTargetIdentifier.CameraTarget, snapshots[e]);
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
        }).ToArray());
        PipelineScene.UseFeatures(host.Runtime, feature);

        host.RunFrame();
        // Runs the passes a second time, so the snapshots read below hold this frame.
        var frame = host.RunFrameAndCapture(PixelChecks.OutputPath("pipeline-events-final.png"));

        Assert.Equal(0, host.GlErrorCount);
        var device = RenderDevice.Of(host.Runtime);
        var cube = camera.WorldToScreenPoint(Vector3.Zero);
        var glassPoint = camera.WorldToScreenPoint(glass.Transform.Position);
        // A point near the edge, clear of the cube and the quad.
        var sky = (X: 10, Y: 10);
        (byte R, byte G, byte B, byte A) Pixel(RenderPassEvent e, float x, float y)
        {
            var pixels = device.ReadPixels(snapshots[e].RenderTexture);
            GlScene.SavePng(pixels, GlScene.Width, GlScene.Height, $"pipeline-events-{(int)e}.png");
            // Screen points count y from the bottom and At counts from the top, so y is flipped:
            // 120 becomes 240 - 1 - 120 = 119.
            return GlScene.At(pixels, GlScene.Width, GlScene.Height, (int)x, GlScene.Height - 1 - (int)y);
        }
        // The first two events come before the opaque stage, so the cube's position must still
        // show the green background.
        foreach (var e in events.Take(2))
        {
            var p = Pixel(e, cube.X, cube.Y);
            Assert.True(p.R < 20 && p.G > 100, $"{e}: the cube is already drawn ({p})");
        }
        var opaque = Pixel(RenderPassEvent.AfterRenderingOpaques, cube.X, cube.Y);
        Assert.True(opaque.R > 100 && opaque.G < 20, $"after the opaque objects the cube is missing ({opaque})");
        // The same point is read on both sides of the transparent stage; blue rising from under 20
        // to over 150 shows the quad was drawn between them.
        var glassBefore = Pixel(RenderPassEvent.AfterRenderingOpaques, glassPoint.X, glassPoint.Y);
        var glassAfter = Pixel(RenderPassEvent.AfterRenderingTransparents, glassPoint.X, glassPoint.Y);
        Assert.True(glassBefore.B < 20 && glassAfter.B > 150, $"the transparent quad: {glassBefore} then {glassAfter}");
        var skyBeforePost = Pixel(RenderPassEvent.BeforeRenderingPostProcessing, sky.X, sky.Y);
        var skyAfterPost = Pixel(RenderPassEvent.AfterRenderingPostProcessing, sky.X, sky.Y);
        Assert.True(skyBeforePost.G > 100 && skyAfterPost.G < 10, $"post-processing: {skyBeforePost} then {skyAfterPost}");
        // The captured window image already has its origin at the top-left, so this read needs no
        // flip.
        var shown = GlScene.At(frame, sky.X, sky.Y);
        Assert.True(shown.G < 10, $"the window shows the post-processed image ({shown})");
        Assert.True(RenderPipeline.Of(host.Runtime).Renderer.PostProcessApplied);
    }

    [Fact]
    public void BlitsDrawThroughOneMaterialPassEveryPassInOrderOrNoMaterial()
    {
        using var host = GlScene.Open("Blits");
        GlScene.CameraAndLight();
        var material = new Material(Shader.Parse(TestShaders.Channels, "channels"), "Channels");
        material.SetFloat("_Blue", 0.5f);
        var desc = new RenderTextureDescriptor(16, 16);
        var source = RTHandles.Alloc(desc, name: "Source");
        // The handles' order must match the blits and the expected colours below, which pair up by
        // index.
        var results = new[] { "Pass 0", "Pass 1", "All passes", "Plain" }.Select(n => RTHandles.Alloc(desc, name: n)).ToArray();
        var journal = new List<string>();
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(new RecordingPass("Blits", RenderPassEvent.AfterRendering, journal)
        {
            OnExecute = (context, _) =>
            {
                var cmd = CommandBufferPool.Get("Blits");
                cmd.SetRenderTarget(source);
                cmd.ClearRenderTarget(false, true, Color.Red);
                // Starting from black means a channel that a blit leaves alone reads back as 0.
                foreach (var result in results)
                {
                    cmd.SetRenderTarget(result);
                    cmd.ClearRenderTarget(false, true, Color.Black);
                }
                cmd.Blit(source, results[0], material, 0);
                cmd.Blit(source, results[1], material, 1);
                // Pass index -1 draws all the material's passes in order into the same target, so
                // both results must be visible together.
                cmd.Blit(source, results[2], material, -1);
                cmd.Blit(source, results[3]);
                // Values are read when the commands run: this one wins.
                material.SetFloat("_Blue", 0.25f);
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
        }));

        host.RunFrame();

        Assert.Equal(0, host.GlErrorCount);
        var device = RenderDevice.Of(host.Runtime);
        var seen = results.Select(r =>
        {
            var pixels = device.ReadPixels(r.RenderTexture);
            GlScene.SavePng(pixels, 16, 16, $"pipeline-blit-{r.Name.Replace(' ', '-').ToLowerInvariant()}.png");
            var p = GlScene.At(pixels, 16, 16, 8, 8);
            return (p.R, p.G, p.B);
        }).ToArray();
        // Blue is 64 because the commands read 0.25 when they ran: 0.25 * 255 = 63.75, rounded.
        // The value 0.5 would have given 128. The third result combines the green of pass 0 with
        // the blue of pass 1, and the plain blit copies the red source unchanged.
        Assert.Equal([((byte)0, (byte)255, (byte)0), ((byte)0, (byte)0, (byte)64), ((byte)0, (byte)255, (byte)64), ((byte)255, (byte)0, (byte)0)], seen);
    }

    [Fact]
    public void AnOverrideMaterialDrawTakesOnlyRenderersWithTheTagTheLayerAndTheRenderingLayer()
    {
        using var host = GlScene.Open("Override draw");
        var camera = GlScene.CameraAndLight();
        var tagged = new Material(Shader.Parse(TestShaders.Tagged, "tagged"), "Tagged");
        var lit = PipelineScene.Lit(Color.White);
        // The first cube meets all three conditions and each other cube breaks exactly one, so a
        // filter that is ignored turns a specific entry of the result true.
        var quads = new[]
        {
            PipelineScene.Renderer("Taken", tagged, new Vector3(-1.5f, 0, 0), layer: 3, renderingLayers: 0b10, primitive: PrimitiveType.Cube),
            PipelineScene.Renderer("Other layer", tagged, new Vector3(-0.5f, 0, 0), layer: 4, renderingLayers: 0b10, primitive: PrimitiveType.Cube),
            PipelineScene.Renderer("Other rendering layer", tagged, new Vector3(0.5f, 0, 0), layer: 3, renderingLayers: 0b01, primitive: PrimitiveType.Cube),
            PipelineScene.Renderer("No tag", lit, new Vector3(1.5f, 0, 0), layer: 3, renderingLayers: 0b10, primitive: PrimitiveType.Cube),
        };
        // The centres are 1 unit apart, so at a size of 0.6 the cubes leave gaps and a centre
        // pixel belongs to one cube.
        foreach (var quad in quads)
            quad.Transform.LocalScale = new Vector3(0.6f);
        var overrideMaterial = new Material(Shader.Find(EngineShaders.Unlit)!, "Green");
        overrideMaterial.SetColor("_Color", Color.Green);
        int maskId = Shader.PropertyToID("_TestOverrideMask");
        var copy = RTHandles.Alloc(new RenderTextureDescriptor(GlScene.Width, GlScene.Height), name: "Mask copy");
        var journal = new List<string>();
        // Declared first because the OnConfigure lambda refers to the pass while its initializer
        // is still running.
        RecordingPass? pass = null;
        pass = new RecordingPass("Override", RenderPassEvent.BeforeRenderingOpaques, journal)
        {
            OnConfigure = (cmd, desc) =>
            {
                // One sample per pixel, whatever the camera uses, so the mask can be blitted as an
                // ordinary texture.
                cmd.GetTemporaryRT(maskId, desc with { MsaaSamples = 1 });
                pass!.ConfigureTarget(new RenderTargetIdentifier(maskId));
                pass.ConfigureClear(ClearFlag.All, Color.Black);
            },
            OnExecute = (context, data) =>
            {
                // The tag selects renderers by their own material's shader; the override material
                // then supplies the colour that is drawn.
                var drawing = new DrawingSettings(new ShaderTagId("Mask"), new SortingSettings(data.CameraData.Camera) { Criteria = SortingCriteria.CommonOpaque })
                {
                    OverrideMaterial = overrideMaterial,
                };
                // 1 << 3 = 8 is the bit mask for layer 3, so layer 4 (16) is rejected; 0b10 is
                // matched separately against the rendering layers.
                var filtering = new FilteringSettings(RenderQueueRange.All, 1 << 3, 0b10);
                context.DrawRenderers(data.CullResults, ref drawing, ref filtering);
                var cmd = CommandBufferPool.Get("Copy");
                // The mask is a temporary target of this camera frame, so it is copied to a
                // lasting handle for reading afterwards.
                cmd.Blit(new RenderTargetIdentifier(maskId), copy);
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(pass));

        host.RunFrame();

        Assert.Equal(0, host.GlErrorCount);
        var pixels = RenderDevice.Of(host.Runtime).ReadPixels(copy.RenderTexture);
        GlScene.SavePng(pixels, GlScene.Width, GlScene.Height, "pipeline-override-mask.png");
        // Samples each cube's projected centre, with y flipped from bottom-up to top-down; a cube
        // that was not drawn leaves the black clear colour.
        var green = quads.Select(q =>
        {
            var s = camera.WorldToScreenPoint(q.Transform.Position);
            return GlScene.At(pixels, GlScene.Width, GlScene.Height, (int)s.X, GlScene.Height - 1 - (int)s.Y).G > 200;
        }).ToArray();
        Assert.Equal([true, false, false, false], green);
    }
}
