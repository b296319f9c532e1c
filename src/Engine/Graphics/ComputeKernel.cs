namespace Engine.Graphics;

/// <summary>One kernel of a compute shader: its GLSL 450 source, group size and the textures and buffers bound to it.</summary>
public sealed class ComputeKernel
{
    internal ComputeKernel(ComputeShader shader, int index, string name, string source, uint x, uint y, uint z)
    {
        Shader = shader;
        Index = index;
        Name = name;
        Source = source;
        ThreadGroupSize = (x, y, z);
    }

    public ComputeShader Shader { get; }

    public int Index { get; }

    public string Name { get; }

    public string Source { get; }

    /// <summary>The local size the source declares (layout(local_size_x = ...) in).</summary>
    public (uint X, uint Y, uint Z) ThreadGroupSize { get; }

    /// <summary>Buffers and textures set for this kernel, by name.</summary>
    internal Dictionary<string, ShaderValue> Bindings { get; } = new(StringComparer.Ordinal);

    internal ShaderVariantStatus Status { get; set; }

    internal string? Error { get; set; }

    /// <summary>The back end's program object.</summary>
    internal object? Program { get; set; }
}
