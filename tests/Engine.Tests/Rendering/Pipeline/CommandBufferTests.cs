/*
 * Checks that a CommandBuffer call refused for a bad argument throws and leaves no partial command
 * behind. A table maps a readable case name to the bad call, and the theory receives the names and
 * looks the call up again. Each case puts the bad call between a sample's begin and end, runs the
 * buffer on the recording backend, and compares the log.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Rendering;
using Engine.Rendering.Pipeline;

namespace Engine.Tests.Rendering.Pipeline;

public sealed class CommandBufferTests
{
    /// <summary>Recording calls refused for a missing or out-of-range argument.</summary>
    private static readonly Dictionary<string, Action<CommandBuffer, Mesh, Material, GraphicsBuffer, ComputeShader>> s_refused = new()
    {
        ["mesh draw without a mesh"] = (cmd, _, material, _, _) => cmd.DrawMesh(null!, Matrix4x4.Identity, material),
        ["mesh draw without a material"] = (cmd, mesh, _, _, _) => cmd.DrawMesh(mesh, Matrix4x4.Identity, null!),
        ["procedural draw without a material"] = (cmd, _, _, _, _) => cmd.DrawProcedural(Matrix4x4.Identity, null!, 0, MeshTopology.Triangles, 3),
        ["indirect draw without arguments"] = (cmd, mesh, material, _, _) => cmd.DrawMeshInstancedIndirect(mesh, 0, material, 0, null!),
        ["counter copy without a destination"] = (cmd, _, _, buffer, _) => cmd.CopyCounterValue(buffer, null!, 0),
        ["counter copy past the largest offset"] = (cmd, _, _, buffer, _) => cmd.CopyCounterValue(buffer, buffer, uint.MaxValue),
        ["counter set without a buffer"] = (cmd, _, _, _, _) => cmd.SetBufferCounterValue(null!, 1),
        ["dispatch without a shader"] = (cmd, _, _, _, _) => cmd.DispatchCompute(null!, 0, 1, 1, 1),
        ["compute value without a shader"] = (cmd, _, _, _, _) => cmd.SetComputeFloatParam(null!, "_Value", 1f),
        ["compute buffer without a shader"] = (cmd, _, _, buffer, _) => cmd.SetComputeBufferParam(null!, 0, "_Buffer", buffer),
        ["compute target without a shader"] = (cmd, _, _, _, _) => cmd.SetComputeTextureParam(null!, 0, "_Target", RenderTargetIdentifier.CameraTarget),
    };

    /// <summary>
    /// Passing the keys rather than the delegates gives each case a readable, serializable name in
    /// the test results.
    /// </summary>
    public static TheoryData<string> RefusedCalls => new(s_refused.Keys);

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void ARefusedCallRecordsNothingAndTheBufferStillRuns(string call)
    {
        var (host, backend) = PipelineScene.Recording();
        using var _host = host;
        var material = new Material(Shader.Find(EngineShaders.Blit)!, "Refused");
        var buffer = new GraphicsBuffer(GraphicsBufferTarget.Append, 4, 4) { Name = "Counted" };
        var kernel = ComputeShader.Parse(TestShaders.Checker, "checker.compute.json");
        var cmd = CommandBufferPool.Get("Refused");
        // This valid command and its EndSample surround the refused call, so anything it recorded
        // would show up between push and pop.
        cmd.BeginSample("Kept");

        // Record.Exception returns the exception instead of letting it end the test, so the buffer
        // can still be completed and run.
        var thrown = Record.Exception(() => s_refused[call](cmd, PrimitiveMeshes.Cube, material, buffer, kernel));
        cmd.EndSample("Kept");
        RenderPipeline.Of(host.Runtime).Context.ExecuteCommandBuffer(cmd);

        // ArgumentException also covers its null and out-of-range subclasses; OverflowException is
        // accepted as well, for a case such as the uint.MaxValue offset.
        Assert.True(thrown is ArgumentException or OverflowException, thrown?.ToString() ?? "nothing was thrown");
        // BeginSample and EndSample make two; executing the buffer does not empty it.
        Assert.Equal(2, cmd.Count);
        // Skips what the backend logged before the sample; the rest must match to the end, so an
        // extra command after the pop fails too.
        Assert.Equal(["push Kept", "pop"], backend.Log.SkipWhile(l => l != "push Kept"));
        CommandBufferPool.Release(cmd);
    }
}
