/*
 * Exercises custom passes that record command buffers or draw renderers through the render
 * context, checked against a backend that logs its work as text lines. Each test builds a
 * recording host and a camera, hangs code on a recording pass's hooks, installs that pass through
 * a feature and runs a frame. The hooks run only inside that frame, so results are carried out in
 * captured locals or read afterwards from the backend log. Log order is the main evidence: target
 * switches, draws and scope pushes and pops must appear in the expected sequence.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Engine.Tests.Rendering.Pipeline;

public sealed class RenderContextTests
{
    /// <summary>
    /// The tests depend on both position and tag: index 0 is First with tag Mask, index 1 is Second
    /// with tag Other. Reordering the passes or renaming the tags changes the expected log lines
    /// below.
    /// </summary>
    private const string TwoPassShader = """
        { "name": "Test/TwoPass",
          "passes": [
            { "name": "First", "tag": "Mask", "vertex": "void main() {}", "fragment": "void main() {}" },
            { "name": "Second", "tag": "Other", "vertex": "void main() {}", "fragment": "void main() {}" } ] }
        """;

    /// <summary>
    /// Separates recording from running: the buffer is filled first, and its effects on
    /// temporaries, globals and the log are checked only around ExecuteCommandBuffer.
    /// </summary>
    [Fact]
    public void RunsCommandsInCallOrderResolvingTargetsAndValuesWhenTheyRun()
    {
        var (host, backend) = PipelineScene.Recording();
        // A deconstructed tuple element cannot itself be declared with using, so this second local
        // is what disposes the host when the test ends.
        using var _host = host;
        PipelineScene.Camera();
        var shader = Shader.Parse(TwoPassShader, "two.shader.json");
        var material = new Material(shader, "Two");
        int temp = Shader.PropertyToID("_TestTemp");
        // Starts at a value no command sets, so a pass that never ran cannot satisfy the final
        // check for 2.
        float seenAtRun = -1;
        var journal = new List<string>();
        var pass = new RecordingPass("Commands", RenderPassEvent.AfterRenderingOpaques, journal)
        {
            OnExecute = (context, _) =>
            {
                var cmd = CommandBufferPool.Get("Commands");
                cmd.GetTemporaryRT(temp, 64, 32);
                cmd.SetGlobalFloat("_TestValue", 2f);
                cmd.BeginSample("Scope");
                // Pass index 1 selects Second, so exactly one draw is expected under this target.
                cmd.Blit(RenderTargetIdentifier.CameraTarget, new RenderTargetIdentifier(temp), material, 1);
                cmd.EndSample("Scope");
                // An index of -1 draws all the material's passes in order under a single target
                // switch: First, then Second.
                cmd.Blit(new RenderTargetIdentifier(temp), RenderTargetIdentifier.CameraTarget, material, -1);
                // With no material given, the blit falls back to the built-in copy, logged as
                // Blit/Copy.
                cmd.Blit(new RenderTargetIdentifier(temp), RenderTargetIdentifier.CameraTarget);
                // Set directly after the buffer recorded 2 but before it runs. Reading 2
                // afterwards shows that the recorded set takes effect at execution and overwrites
                // this 1.
                Shader.SetGlobalFloat("_TestValue", 1f);
                // GetTemporaryRT has only been recorded so far, so the context holds no temporary
                // until the buffer executes.
                Assert.Equal(0, context.TemporaryCount);
                context.ExecuteCommandBuffer(cmd);
                Shader.TryGetGlobal("_TestValue", out var value);
                seenAtRun = value.Float;
                Assert.Equal(64, context.GetTemporary(temp)!.Width);
                CommandBufferPool.Release(cmd);
            },
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(pass));

        host.RunFrame();

        Assert.Equal(2f, seenAtRun);
        // The slice starts at the sample scope and covers nine lines: four for the scoped blit,
        // three for the two-pass blit and two for the plain copy.
        int start = backend.Log.IndexOf("push Scope");
        Assert.Equal(
        [
            "push Scope", "target _TestTemp|-", "draw Two/Second blit _CameraColorAttachmentA", "pop",
            "target _CameraColorAttachmentA|-", "draw Two/First blit _TestTemp", "draw Two/Second blit _TestTemp",
            "target _CameraColorAttachmentA|-", "draw Blit/Copy blit _TestTemp",
        ], backend.Log.Skip(start).Take(9));
    }

    [Fact]
    public void TemporariesAreGlobalTexturesUntilReleasedAndGoBackToThePoolAtTheEndOfTheCameraFrame()
    {
        var (host, _) = PipelineScene.Recording();
        using var _host = host;
        PipelineScene.Camera();
        int kept = Shader.PropertyToID("_TestKept");
        int released = Shader.PropertyToID("_TestReleased");
        var journal = new List<string>();
        RenderTexture? seenByLaterPass = null;
        var taker = new RecordingPass("Taker", RenderPassEvent.BeforeRenderingOpaques, journal)
        {
            OnConfigure = (cmd, desc) =>
            {
                // This target is deliberately not released by the pass, unlike the second one,
                // which OnCleanup gives back. Only the end of the camera frame can return it to
                // the pool.
                cmd.GetTemporaryRT(kept, desc with { DepthBufferBits = 0 }, FilterMode.Bilinear);
                cmd.GetTemporaryRT(released, 8, 8);
            },
            OnCleanup = cmd => cmd.ReleaseTemporaryRT(released),
        };
        // Runs at a later event than the taker, so finding the texture under the global name shows
        // that a temporary outlives the pass that took it.
        var reader = new RecordingPass("Reader", RenderPassEvent.AfterRenderingTransparents, journal)
        {
            OnExecute = (_, _) => seenByLaterPass = Shader.TryGetGlobal("_TestKept", out var v) ? v.RenderTexture : null,
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(taker, reader));
        var pool = RenderDevice.Of(host.Runtime).Pool;

        host.RunFrame();

        Assert.NotNull(seenByLaterPass);
        Assert.Equal(FilterMode.Bilinear, seenByLaterPass!.FilterMode);
        Assert.Equal(0, pool.InUseCount);
        // The global entry itself remains, but its texture must be cleared; otherwise later code
        // could sample a target the pool may already have handed out again.
        Assert.True(Shader.TryGetGlobal("_TestKept", out var after) && after.RenderTexture is null, "the global still names a pooled target");
        int created = pool.CreatedCount;
        // Further frames request the same sizes and formats, so an unchanged creation count shows
        // that the pooled targets are reused.
        host.RunFrames(3);
        Assert.Equal(created, pool.CreatedCount);
    }

    [Fact]
    public void DrawRenderersFiltersByTagQueueLayerAndRenderingLayerAndDrawsWithTheOverrideMaterialPass()
    {
        var (host, backend) = PipelineScene.Recording();
        using var _host = host;
        var camera = PipelineScene.Camera(position: new Vector3(0, 0, -10));
        var shader = Shader.Parse(TwoPassShader, "two.shader.json");
        var tagged = new Material(shader, "Tagged");
        var untagged = PipelineScene.Lit(Color.White, "Untagged");
        var transparent = new Material(shader, "Late") { RenderQueue = 3000 };
        // Near and Far pass every filter. Each of the four renderers that follow breaks just one
        // condition: layer, rendering layer, shader tag or queue. A filter that stops working
        // therefore shows up as an extra draw.
        PipelineScene.Renderer("Near", tagged, new Vector3(0, 0, -2), layer: 3, renderingLayers: 0b10);
        PipelineScene.Renderer("Far", tagged, new Vector3(0, 0, 4), layer: 3, renderingLayers: 0b10);
        PipelineScene.Renderer("Wrong layer", tagged, new Vector3(1, 0, 0), layer: 4, renderingLayers: 0b10);
        PipelineScene.Renderer("Wrong rendering layer", tagged, new Vector3(-1, 0, 0), layer: 3, renderingLayers: 0b01);
        PipelineScene.Renderer("No such tag", untagged, new Vector3(0, 1, 0), layer: 3, renderingLayers: 0b10);
        PipelineScene.Renderer("Outside the queues", transparent, new Vector3(0, -1, 0), layer: 3, renderingLayers: 0b10);
        var overrideMaterial = new Material(Shader.Find(EngineShaders.Unlit)!, "Override");
        var journal = new List<string>();
        var drawn = new List<string>();
        var draw = new RecordingPass("Masked draw", RenderPassEvent.AfterRenderingOpaques, journal)
        {
            OnExecute = (context, data) =>
            {
                int before = backend.Draws.Count;
                // The Mask tag decides which renderers qualify, while the override material
                // decides what is drawn. CommonTransparent sorting gives the back-to-front order.
                var drawing = new DrawingSettings(new ShaderTagId("Mask"), new SortingSettings(data.CameraData.Camera) { Criteria = SortingCriteria.CommonTransparent })
                {
                    OverrideMaterial = overrideMaterial,
                    OverrideMaterialPassIndex = 0,
                };
                // The queue range excludes the material at 3000, 1 << 3 admits only layer 3, and
                // 0b10 must share a bit with the renderer's rendering layers, which 0b01 does not.
                var filtering = new FilteringSettings(new RenderQueueRange(2000, 2500), 1 << 3, 0b10);
                context.DrawRenderers(data.CullResults, ref drawing, ref filtering);
                // Takes as many lines from the end of the log as draws were just added, which
                // relies on each draw logging one line and nothing else following them.
                drawn.AddRange(backend.Log.Skip(backend.Log.Count - (backend.Draws.Count - before)));
                Assert.All(backend.Draws.Skip(before), d => Assert.Same(overrideMaterial, d.Material));
            },
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(draw));

        host.RunFrame();

        // Back to front: the far cube first.
        Assert.Equal(["draw Override/Unlit Cube", "draw Override/Unlit Cube"], drawn);
        var draws = backend.Draws.Where(d => d.Material == overrideMaterial).ToList();
        // Turns world z into distance from the camera at z = -10: Far gives 4 + 10 = 14 and Near
        // gives -2 + 10 = 8, so Far must come first.
        Assert.Equal([14f, 8f], draws.Select(d => d.ObjectToWorld.M43 + 10f));
    }

    [Fact]
    public void WithoutAnOverrideEachListedTagDrawsItsPass()
    {
        var (host, backend) = PipelineScene.Recording();
        using var _host = host;
        PipelineScene.Camera();
        var shader = Shader.Parse(TwoPassShader, "two.shader.json");
        PipelineScene.Renderer("Both", new Material(shader, "Both"), default);
        var journal = new List<string>();
        var draw = new RecordingPass("Tags", RenderPassEvent.AfterRenderingOpaques, journal)
        {
            OnExecute = (context, data) =>
            {
                // The tags are listed in the reverse of the shader's pass order, so drawing Second
                // before First proves that the list decides the order.
                var drawing = DrawingSettings.For([new ShaderTagId("Other"), new ShaderTagId("Mask")], new SortingSettings(data.CameraData.Camera));
                var filtering = FilteringSettings.All;
                context.DrawRenderers(data.CullResults, ref drawing, ref filtering);
            },
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(draw));

        host.RunFrame();

        int group = backend.Log.IndexOf("push Tags");
        // Skips the scope push and the line after it to reach the draws.
        Assert.Equal(["draw Both/Second Cube", "draw Both/First Cube"], backend.Log.Skip(group + 2).Take(2));
    }

    [Fact]
    public void ABufferThatFailsHalfWayClosesTheScopesItOpenedAndATruncatedBufferRunsOnlyItsFirstCommands()
    {
        var (host, backend) = PipelineScene.Recording();
        using var _host = host;
        // The failure below is expected, so its log output is kept off the test console.
        host.Runtime.Log.MirrorToConsole = false;
        PipelineScene.Camera();
        var material = new Material(Shader.Parse(TwoPassShader, "two.shader.json"), "Two");
        var journal = new List<string>();
        var pass = new RecordingPass("Failing", RenderPassEvent.AfterRenderingOpaques, journal)
        {
            OnExecute = (context, _) =>
            {
                var cmd = CommandBufferPool.Get("Failing");
                try
                {
                    cmd.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.CameraTarget, material, 0);
                    // One command is recorded at this point, so truncating to this count later
                    // drops only the second blit.
                    int kept = cmd.Count;
                    cmd.Blit(RenderTargetIdentifier.CameraTarget, RenderTargetIdentifier.CameraTarget, material, 1);
                    cmd.Truncate(kept);
                    cmd.BeginSample("Outer");
                    cmd.BeginSample("Inner");
                    // No temporary of that name was taken: resolving it fails inside both scopes.
                    cmd.Blit(new RenderTargetIdentifier(Shader.PropertyToID("_NeverTaken")), RenderTargetIdentifier.CameraTarget);
                    cmd.EndSample("Inner");
                    cmd.EndSample("Outer");
                    context.ExecuteCommandBuffer(cmd);
                }
                finally
                {
                    // Returns the buffer to the pool whether or not execution throws.
                    CommandBufferPool.Release(cmd);
                }
            },
        };
        PipelineScene.UseFeatures(host.Runtime, PipelineScene.Feature(pass));

        host.RunFrame();

        // Of the three pops, two close Inner and Outer, whose EndSample commands were never
        // reached, and the third closes the scope of the pass itself.
        int group = backend.Log.IndexOf("push Failing");
        // A copy onto its own source goes through a temporary; the dropped second copy never runs.
        Assert.Equal(["copy _CameraColorAttachmentA>Temporary", "target _CameraColorAttachmentA|-", "draw Two/First blit Temporary",
            "push Outer", "push Inner", "pop", "pop", "pop"], backend.Log.Skip(group + 2).Take(8));
        // Checks the balance over the whole frame, so a scope leaked elsewhere after the failure
        // would also be caught.
        Assert.Equal(backend.Log.Count(l => l.StartsWith("push ", StringComparison.Ordinal)), backend.Log.Count(l => l == "pop"));
    }
}
