/*
 * Forces shader and compute-kernel failures on a hidden window's real GL device and checks what
 * reaches the runtime log. Each test opens a host, attaches a LogRecorder to that host's log,
 * loads one of the JSON constants and then asks for compilation twice, so a repeated attempt must
 * add no second error. The recorder has to be attached before compiling, because the messages are
 * read only from it.
 */
using Engine.Core;
using Engine.Graphics;
using Engine.Hosting;

namespace Engine.Tests.Graphics.OpenGL;

/// <summary>Compile and link failures on the real GL device, for the UI device's passes and the pipeline's kernels.</summary>
[Collection("Window")]
public sealed class GlShaderCompilerTests
{
    /// <summary>Both stages compile; the fragment stage calls a function that no stage defines.</summary>
    private const string Unlinked = """
        {
          "name": "Test/Unlinked",
          "passes": [ {
            "name": "Main",
            "vertex": "void main() { gl_Position = vec4(0.0); }",
            "fragment": [
              "vec4 missingColor();",
              "out vec4 fragColor;",
              "void main() { fragColor = missingColor(); }"
            ]
          } ]
        }
        """;

    /// <summary>
    /// One kernel per kind of failure: Fill assigns an undeclared name and fails in its compute
    /// stage, while Unlinked declares missingStep without a body, which compiles and fails only at
    /// link.
    /// </summary>
    private const string BrokenKernel = """
        { "name": "Test/BrokenKernel", "kernels": [
            { "name": "Fill", "source": ["layout(local_size_x = 1) in;", "void main() { undefinedCount = 1u; }"] },
            { "name": "Unlinked", "source": ["layout(local_size_x = 1) in;", "void missingStep();", "void main() { missingStep(); }"] } ] }
        """;

    [Fact]
    public void APassThatCompilesButDoesNotLinkFailsOnceWithTheLinkLog()
    {
        using var host = new DesktopHost(new DesktopHostOptions { Width = 64, Height = 64, Hidden = true });
        using var log = new LogRecorder(host.Runtime.Log);
        var shader = Shader.Load(Unlinked, "unlinked.shader.json");
        var collection = new ShaderVariantCollection("unlinked");
        collection.Add("Test/Unlinked", "Main");

        Assert.Equal(0, collection.WarmUp());
        // Asks again for the variant that has just failed; a second report would break the Single
        // check below.
        collection.WarmUp();

        var line = Assert.Single(log.Errors);
        Assert.StartsWith("Shader \"Test/Unlinked\" pass \"Main\" keywords \"\": link failed: ", line);
        Assert.Contains("missingColor", line);
        Assert.False(shader.Passes[0].IsVariantReady([]));
    }

    [Fact]
    public void KernelsThatDoNotCompileOrLinkFailOnceEachWithTheDriversLog()
    {
        using var host = new DesktopHost(new DesktopHostOptions { Width = 64, Height = 64, Hidden = true });
        using var log = new LogRecorder(host.Runtime.Log);
        var shader = ComputeShader.Parse(BrokenKernel, "broken.compute.json");

        Assert.False(shader.Compile());
        Assert.False(shader.Compile());

        var errors = log.Errors;
        // Two Compile calls over two kernels would log four lines if failures were not remembered.
        // Two lines mean one per kernel, in the order the JSON lists them.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Compute shader \"Test/BrokenKernel\" kernel \"Fill\": compute stage failed to compile: ", errors[0]);
        Assert.Contains("undefinedCount", errors[0]);
        Assert.StartsWith("Compute shader \"Test/BrokenKernel\" kernel \"Unlinked\": link failed: ", errors[1]);
        Assert.Contains("missingStep", errors[1]);
        Assert.All(shader.Kernels, k => Assert.Equal(ShaderVariantStatus.Failed, k.Status));
    }
}
