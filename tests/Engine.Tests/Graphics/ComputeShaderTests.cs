/*
 * Parses compute shader JSON without a graphics device and checks the kernels' indices, their
 * group sizes as declared in the GLSL source, and the messages for unusable input.
 */
using Engine.Graphics;

namespace Engine.Tests.Graphics;

public sealed class ComputeShaderTests
{
    [Fact]
    public void ReadsKernelsWithTheirGroupSizes()
    {
        // Source may be an array of lines or one string, and local_size_x is found with or without
        // spaces. Dimensions that are left out count as 1, so Line gives (64, 1, 1).
        var shader = ComputeShader.Parse("""
            { "name": "Test/Kernels", "kernels": [
                { "name": "Fill", "source": ["layout(local_size_x = 8, local_size_y = 4) in;", "void main() {}"] },
                { "name": "Line", "source": "layout(local_size_x=64) in; void main() {}" } ] }
            """, "kernels.compute.json");
        Assert.Equal(1, shader.FindKernel("Line"));
        shader.GetKernelThreadGroupSizes(0, out uint x, out uint y, out uint z);
        Assert.Equal((8u, 4u, 1u), (x, y, z));
        Assert.Equal((64u, 1u, 1u), shader.Kernels[1].ThreadGroupSize);
        Assert.Throws<ArgumentException>(() => shader.FindKernel("Missing"));
    }

    /// <summary>
    /// Each row pairs a text with a fragment its error must contain. The third also has an empty
    /// kernel list, yet the missing name is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"A\", \"kernels\": [] }", "non-empty array")]
    [InlineData("{ \"name\": \"A\", \"kernels\": [ { \"name\": \"K\", \"source\": \"void main() {}\" } ] }", "local_size_x")]
    [InlineData("{ \"kernels\": [] }", "\"name\"")]
    [InlineData("{ \"name\": \"A\", \"kernels\": [ ", "not valid JSON")]
    public void RejectsKernelsItCannotRun(string json, string problem)
    {
        var ex = Assert.Throws<ShaderFormatException>(() => ComputeShader.Parse(json, "bad.compute.json"));
        Assert.Contains(problem, ex.Message);
    }
}
