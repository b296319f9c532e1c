/*
 * Runs compute, drawing and read-back work on a real GL device and judges the results by pixels
 * and buffer contents. Each test opens a window through GlScene, sets up a scene, usually injects
 * RecordingPass callbacks into the pipeline, and runs frames before reading anything back. Each
 * also requires a GL error count of zero, since a rejected GL call would otherwise go unnoticed.
 * Passes configure their targets in OnConfigure and record commands in OnExecute, and pooled
 * command buffers are released only after they were executed.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;
using Engine.Scenes;
using Engine.Tests.Rendering;

namespace Engine.Tests.Graphics;

/// <summary>GPU resources on the real GL device: compute, indirect draws, read-backs, depth-only and multisampled targets.</summary>
[Collection("Window")]
public sealed class GpuRenderTests
{
    [Fact]
    public void AKernelAppendsIntoABufferWhoseCounterBecomesTheInstanceCountOfAnIndirectDraw()
    {
        using var host = GlScene.Open("Compute and indirect");
        // Quads sit at 0 to 7 on both axes, so 3.5 is the middle of the grid. The orthographic
        // size of 4.5 is half the view height, which shows y from -1 to 8 and leaves a margin
        // around the grid.
        var camera = PipelineScene.Camera(position: new Vector3(3.5f, 3.5f, -10f));
        camera.Transform.Rotation = Quaternion.Identity;
        camera.Orthographic = true;
        camera.OrthographicSize = 4.5f;
        camera.BackgroundColor = Color.Black;
        var kernel = ComputeShader.Parse(TestShaders.Checker, "checker.compute.json");
        var material = new Material(Shader.Parse(TestShaders.Instanced, "instanced"), "Instanced");
        // Room for 64 elements of 12 bytes, one three-float position for each cell of the 8 by 8
        // grid, even if all were appended.
        var positions = new GraphicsBuffer(GraphicsBufferTarget.Append, 64, 12) { Name = "Positions" };
        // One record of five 32-bit words: index count, instance count, index start, base vertex
        // and start instance. The instance count is therefore at byte 4.
        var args = new GraphicsBuffer(GraphicsBufferTarget.IndirectArguments, 1, 20) { Name = "Args" };
        var quad = PrimitiveMeshes.Quad;
        // An upper bound that the counter copy replaces on the GPU.
        args.SetData(new uint[] { (uint)quad.GetIndexCount(0), 64, (uint)quad.GetIndexStart(0), (uint)quad.GetBaseVertex(0), 0 });
        var issuer = new GameObject("Issuer").AddComponent<IndirectQuads>();
        (issuer.Arguments, issuer.Material, issuer.Mesh) = (args, material, quad);
        var journal = new List<string>();
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(new RecordingPass("Append", RenderPassEvent.AfterRenderingPrePasses, journal)
        {
            OnExecute = (context, _) =>
            {
                kernel.SetFloat("_Spacing", 1f);
                kernel.SetInts("_GridSize", 8, 8);
                kernel.SetBuffer(0, "_Positions", positions);
                // The callback runs in both frames below. Without the reset, the append counter
                // would go on from the previous frame's value and the instance count would be too
                // high.
                positions.SetCounterValue(0);
                var cmd = CommandBufferPool.Get("Append");
                cmd.DispatchCompute(kernel, 0, 1, 1, 1);
                cmd.SetGlobalBuffer("_Positions", positions);
                // Has to follow the dispatch, which is what advances the counter. Offset 4 makes
                // it overwrite the instance count only.
                cmd.CopyCounterValue(positions, args, 4);
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
        }));

        host.RunFrame();
        var frame = host.RunFrameAndCapture(PixelChecks.OutputPath("gpu-compute-indirect.png"));

        Assert.Equal(0, host.GlErrorCount);
        var words = new uint[5];
        args.GetData(words);
        // Half of the 64 cells pass the checker test, so 32 replaces the 64 written from the CPU.
        Assert.Equal(32u, words[1]);
        // The number of lit cells alone isn't enough, as the opposite checker pattern also lights
        // 32; the second counter checks each cell's place.
        int lit = 0, wrong = 0;
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                var s = camera.WorldToScreenPoint(new Vector3(x, y, 0));
                // Screen points count y from the bottom, while rows of the captured image count
                // from the top, so y is flipped: screen row 0 is image row Height - 1.
                var p = frame.GetPixel((int)s.X, GlScene.Height - 1 - (int)s.Y);
                bool white = p.R > 200;
                if (white)
                    lit++;
                if (white != ((x + y) % 2 == 0))
                    wrong++;
            }
        }
        Assert.Equal((32, 0), (lit, wrong));
    }

    [Fact]
    public void ReadBacksOfBuffersAndTargetsArriveInALaterFrame()
    {
        using var host = GlScene.Open("Read-back");
        var camera = GlScene.CameraAndLight();
        camera.BackgroundColor = new Color(0.2f, 0.4f, 0.6f);
        var target = new RenderTexture(64, 32, 0, name: "Camera target");
        camera.TargetTexture = target;
        var buffer = new GraphicsBuffer(GraphicsBufferTarget.Structured, 3, 4) { Name = "Words" };
        buffer.SetData(new[] { 11, 22, 33 });
        // Renders once before asking, so the target already holds the background colour.
        host.RunFrame();
        var arrivals = new List<(string What, int Frame)>();
        int[]? words = null;
        byte[]? pixel = null;
        AsyncGpuReadback.Request(buffer, r =>
        {
            arrivals.Add(("buffer", Engine.Core.Time.FrameCount));
            words = r.GetData<int>().ToArray();
        });
        AsyncGpuReadback.Request(target, r =>
        {
            arrivals.Add(("target", Engine.Core.Time.FrameCount));
            pixel = r.GetData<byte>()[..4].ToArray();
        });
        // Taken right after both requests. Each callback must report a greater frame number, so
        // none may run inside Request itself.
        int asked = host.FrameCount;

        Assert.Empty(arrivals);
        // The limit of 30 keeps the test from hanging if a read-back never completes; the
        // callbacks need further frames to arrive.
        Assert.True(host.RunUntil(() => arrivals.Count == 2, 30));

        Assert.All(arrivals, a => Assert.True(a.Frame > asked));
        Assert.Equal([11, 22, 33], words!);
        // The first pixel is a corner that shows only background: 0.2, 0.4 and 0.6 times 255 give
        // 51, 102 and 153, with full alpha.
        Assert.Equal(new byte[] { 51, 102, 153, 255 }, pixel);
        Assert.Equal(0, host.GlErrorCount);
    }

    [Fact]
    public void ADepthOnlyTargetHoldsTheDepthOfWhatWasDrawnAndCanBeSampled()
    {
        using var host = GlScene.Open("Depth only");
        var camera = GlScene.CameraAndLight();
        GlScene.Cube(Color.White, Vector3.Zero);
        var depth = RTHandles.Alloc(new RenderTextureDescriptor(GlScene.Width, GlScene.Height, RenderTextureFormat.Depth, 32), name: "Depth");
        var sampled = RTHandles.Alloc(new RenderTextureDescriptor(GlScene.Width, GlScene.Height, RenderTextureFormat.R32F), name: "Sampled depth");
        var journal = new List<string>();
        // Declared before it is assigned because the callback in its own initializer refers to it.
        // The callback runs only during a frame, when the variable is set.
        RecordingPass? pass = null;
        pass = new RecordingPass("Depth", RenderPassEvent.AfterRenderingOpaques, journal)
        {
            OnConfigure = (_, _) =>
            {
                pass!.ConfigureTarget(depth);
                pass.ConfigureClear(ClearFlag.Depth, Color.Black);
            },
            OnExecute = (context, data) =>
            {
                // Selects the shaders' depth-only pass, as the configured target has no colour to
                // write to.
                var drawing = new DrawingSettings(ShaderPassTags.DepthOnly, new SortingSettings(data.CameraData.Camera) { Criteria = SortingCriteria.CommonOpaque });
                var filtering = FilteringSettings.All;
                context.DrawRenderers(data.CullResults, ref drawing, ref filtering);
                var cmd = CommandBufferPool.Get("Sample depth");
                // Copies through a shader into a float colour target, which shows that the depth
                // texture can be sampled as well as read back.
                cmd.Blit(depth, sampled);
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(pass));

        host.RunFrame();

        Assert.Equal(0, host.GlErrorCount);
        var device = RenderDevice.Of(host.Runtime);
        // Both formats store one 32-bit float per pixel, so the bytes can be reinterpreted
        // directly and index i is pixel i.
        var values = MemoryMarshal.Cast<byte, float>(device.ReadPixels(depth.RenderTexture)).ToArray();
        var copied = MemoryMarshal.Cast<byte, float>(device.ReadPixels(sampled.RenderTexture)).ToArray();
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        // Row-major index of the cube's centre. Unlike in captured frames, y isn't flipped here,
        // because rows from ReadPixels are used from the bottom up like screen points.
        int inside = (int)centre.Y * GlScene.Width + (int)centre.X;
        // The corner is not covered by the cube and keeps the cleared far depth of 1, while the
        // cube's centre must be nearer.
        Assert.Equal(1f, values[0]);
        Assert.InRange(values[inside], 0.5f, 0.999f);
        Assert.Equal(values[inside], copied[inside], 3);
        Assert.Equal(1f, copied[0]);
        SaveDepth(values, "gpu-depth-only.png");
    }

    [Fact]
    public void AMultisampledTargetIsResolvedBeforeItIsSampledSoItsEdgesAreSmooth()
    {
        using var host = GlScene.Open("Multisampling");
        var camera = GlScene.CameraAndLight();
        var white = new Material(Shader.Find(EngineShaders.Unlit)!, "White");
        var cube = PipelineScene.Renderer("Cube", white, Vector3.Zero);
        // Turning the cube gives it slanted outlines, which cross pixels partly. Edges aligned
        // with the pixel grid could look alike with and without multisampling.
        cube.Transform.EulerAngles = new Vector3(0f, 35f, 0f);
        int msaaId = Shader.PropertyToID("_TestMsaa");
        // The keys are the sample counts of the temporary targets. The textures here are
        // single-sampled and receive the resolved result.
        var results = new Dictionary<int, RTHandle>
        {
            [1] = RTHandles.Alloc(new RenderTextureDescriptor(GlScene.Width, GlScene.Height), name: "One sample"),
            [4] = RTHandles.Alloc(new RenderTextureDescriptor(GlScene.Width, GlScene.Height), name: "Four samples"),
        };
        var journal = new List<string>();
        // Each pass has its own captured variable and result pair. ToArray runs the query once, so
        // the passes are created a single time.
        var passes = results.Select(r =>
        {
            RecordingPass? pass = null;
            pass = new RecordingPass($"Msaa {r.Key}", RenderPassEvent.AfterRenderingOpaques, journal)
            {
                OnConfigure = (cmd, desc) =>
                {
                    // Both passes use the same id. That works because each one releases its
                    // temporary target in its own command buffer.
                    cmd.GetTemporaryRT(msaaId, desc with { MsaaSamples = r.Key, DepthBufferBits = 24 });
                    pass!.ConfigureTarget(new RenderTargetIdentifier(msaaId));
                    pass.ConfigureClear(ClearFlag.All, Color.Black);
                },
                OnExecute = (context, data) =>
                {
                    var drawing = new DrawingSettings(ShaderPassTags.DefaultUnlit, new SortingSettings(data.CameraData.Camera));
                    var filtering = FilteringSettings.All;
                    context.DrawRenderers(data.CullResults, ref drawing, ref filtering);
                    var cmd = CommandBufferPool.Get("Sample");
                    // Sampling must come before the release, after which the id no longer stands
                    // for this target.
                    cmd.Blit(new RenderTargetIdentifier(msaaId), r.Value);
                    cmd.ReleaseTemporaryRT(msaaId);
                    context.ExecuteCommandBuffer(cmd);
                    CommandBufferPool.Release(cmd);
                },
            };
            return (RenderPass)pass;
        }).ToArray();
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(passes));

        host.RunFrame();

        Assert.Equal(0, host.GlErrorCount);
        var device = RenderDevice.Of(host.Runtime);
        // Counts pixels whose red is strictly between 20 and 235. The scene is white on black, so
        // such a pixel is an edge blended from covered and uncovered samples, for instance two of
        // four. The image is also saved for inspection.
        int Partial(RTHandle handle, string file)
        {
            var pixels = device.ReadPixels(handle.RenderTexture);
            GlScene.SavePng(pixels, GlScene.Width, GlScene.Height, file);
            int count = 0;
            for (int i = 0; i < pixels.Length; i += 4)
            {
                if (pixels[i] is > 20 and < 235)
                    count++;
            }
            return count;
        }
        int single = Partial(results[1], "gpu-msaa-1.png");
        int multi = Partial(results[4], "gpu-msaa-4.png");
        // With one sample a pixel is either fully white or fully black, so none may fall in
        // between.
        Assert.Equal(0, single);
        Assert.True(multi > 40, $"only {multi} edge pixels are blended");
    }

    [Fact]
    public void TemporaryTargetsGoBackToThePoolAtTheEndOfEachCameraFrameAndAreReused()
    {
        using var host = GlScene.Open("Temporaries");
        GlScene.CameraAndLight();
        int id = Shader.PropertyToID("_TestHeld");
        var journal = new List<string>();
        var held = new List<RenderTexture>();
        // The pass takes a temporary target and doesn't release it, so only the clean-up at the
        // end of the camera's frame can return it to the pool.
        var pass = new RecordingPass("Holder", RenderPassEvent.BeforeRenderingOpaques, journal)
        {
            OnConfigure = (cmd, desc) => cmd.GetTemporaryRT(id, desc with { Width = 64, Height = 64 }),
            OnExecute = (context, _) => held.Add(context.GetTemporary(id)!),
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(pass));
        var pool = RenderDevice.Of(host.Runtime).Pool;

        host.RunFrames(3);

        Assert.Equal(0, pool.InUseCount);
        Assert.Equal(3, held.Count);
        // Compares the first frame with the third and leaves open whether the second got another
        // texture, so a pool that alternates between two also passes.
        Assert.Same(held[0], held[2]);
        Assert.True(held[0].IsCreated);
        Assert.Equal(0, host.GlErrorCount);
    }

    [Fact]
    public void MaterialValuesFallBackToGlobalsThenDefaultsAndReachUniformsInTheirOwnType()
    {
        using var host = GlScene.Open("Material values");
        GlScene.CameraAndLight();
        var material = new Material(Shader.Parse(TestShaders.Values, "values"), "Values");
        material.SetFloat("_Steps", 3.7f);
        // Set on the material as well as globally with another value; the material's own value
        // must win. _Tint is set only globally, so that one has to come from the fallback.
        material.SetInt("_Amount", 1);
        Shader.SetGlobalFloat("_Amount", 0.2f);
        Shader.SetGlobalVector("_Tint", new Vector4(0f, 0f, 0.6f, 0f));
        var plain = RTHandles.Alloc(new RenderTextureDescriptor(4, 4), name: "Plain");
        var boosted = RTHandles.Alloc(new RenderTextureDescriptor(4, 4), name: "Boosted");
        var journal = new List<string>();
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(new RecordingPass("Values", RenderPassEvent.AfterRendering, journal)
        {
            OnExecute = (context, _) =>
            {
                var cmd = CommandBufferPool.Get("Values");
                cmd.Blit(plain, plain, material, 0);
                // The switch is recorded in the command buffer, so it affects the second blit
                // only. Turning it off again keeps the global keyword from leaking out, which the
                // last assertion checks.
                cmd.EnableShaderKeyword("BOOST");
                cmd.Blit(boosted, boosted, material, 0);
                cmd.DisableShaderKeyword("BOOST");
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            },
        }));

        host.RunFrame();

        Assert.Equal(0, host.GlErrorCount);
        var device = RenderDevice.Of(host.Runtime);
        var p = GlScene.At(device.ReadPixels(plain.RenderTexture), 4, 4, 1, 1);
        var b = GlScene.At(device.ReadPixels(boosted.RenderTexture), 4, 4, 1, 1);
        // 3.7 reaches the int uniform as 3: red 0.3 (76 or 77 after rounding).
        Assert.InRange(p.R, (byte)76, (byte)77);
        // Blue comes from the global tint: 0.6 * 255 = 153.
        Assert.Equal(((byte)128, (byte)153, (byte)64), (p.G, p.B, p.A));
        Assert.Equal((byte)255, b.R);
        Assert.False(Shader.IsKeywordEnabled("BOOST"));
    }

    [Fact]
    public void TheCanvasesDrawOverTheCameraImageInTheSameFrameAndFogTintsDistantSurfaces()
    {
        using var host = GlScene.Open("Camera and canvas");
        var camera = GlScene.CameraAndLight();
        GlScene.Cube(Color.White, Vector3.Zero);
        var (canvasRoot, _) = Engine.Tests.UI.UiObjects.Canvas(GlScene.Width, GlScene.Height);
        Engine.Tests.UI.UiObjects.Image(canvasRoot, "Badge", 10, 10, 40, 40, Color.Green);
        var cube = camera.WorldToScreenPoint(Vector3.Zero);

        host.RunFrame();
        var clear = host.RunFrameAndCapture(PixelChecks.OutputPath("gpu-camera-and-canvas.png"));
        // Set after the first capture, so the two images differ by fog alone and the same cube
        // pixel can be compared.
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.Blue;
        RenderSettings.FogDensity = 0.5f;
        var foggy = host.RunFrameAndCapture(PixelChecks.OutputPath("gpu-camera-fog.png"));

        Assert.Equal(0, host.GlErrorCount);
        // Samples a point about 30 pixels in from the left and bottom edges, near the middle of a
        // 40-pixel badge placed at 10, 10.
        var badge = clear.GetPixel(30, GlScene.Height - 30);
        Assert.Equal((0, 255, 0), (badge.R, badge.G, badge.B));
        var lit = clear.GetPixel((int)cube.X, GlScene.Height - 1 - (int)cube.Y);
        var fogged = foggy.GetPixel((int)cube.X, GlScene.Height - 1 - (int)cube.Y);
        // A white cube under the scene's light must stay neutral, with red equal to blue. That
        // makes the blue excess in the foggy image attributable to the fog colour.
        Assert.True(lit.R > 100 && lit.B == lit.R, $"cube {lit}");
        Assert.True(fogged.B > fogged.R + 60, $"fogged cube {fogged}");
    }

    /// <summary>
    /// Writes depth as opaque grey, nearer being brighter. The factor of 4 spreads out the range
    /// close to 1: depth 1 gives 0, 0.875 gives 0.125 * 4 * 255 = 127, and 0.75 or less is clamped
    /// to 255.
    /// </summary>
    private static void SaveDepth(float[] values, string file)
    {
        var rgba = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            byte v = (byte)Math.Clamp((1f - values[i]) * 4f * 255f, 0f, 255f);
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = v;
            rgba[i * 4 + 3] = 255;
        }
        GlScene.SavePng(rgba, GlScene.Width, GlScene.Height, file);
    }
}

/// <summary>Queues one indirect instanced draw of a mesh every late frame.</summary>
public sealed class IndirectQuads : Component
{
    /// <summary>
    /// All three fields have to be assigned before the first late frame, because the draw call uses
    /// them without a null check.
    /// </summary>
    public GraphicsBuffer? Arguments;
    public Material? Material;
    public Mesh? Mesh;

    /// <summary>
    /// The draw is queued anew in each late frame. The instance positions exist only on the GPU, so
    /// the bounds are given by hand, centred on the grid at 3.5, 3.5 and wide enough for cells 0 to
    /// 7.
    /// </summary>
    protected override void OnLateFrame() =>
        SceneDraws.DrawMeshInstancedIndirect(Mesh!, 0, Material!, new Bounds(new Vector3(3.5f, 3.5f, 0f), new Vector3(9f, 9f, 1f)), Arguments!);
}
