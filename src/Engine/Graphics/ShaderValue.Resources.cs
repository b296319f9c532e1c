using System.Numerics;

namespace Engine.Graphics;

public readonly partial record struct ShaderValue
{
    /// <summary>The render target of a texture value, or the buffer of a buffer value.</summary>
    public object? Resource { get; init; }

    /// <summary>The matrix of a matrix value (row vectors, as System.Numerics composes them).</summary>
    public Matrix4x4 Matrix { get; init; }

    /// <summary>The whole number of an integer value (from the first component).</summary>
    public int Int => (int)Vector.X;

    /// <summary>The render target of a texture value, when it names one.</summary>
    public RenderTexture? RenderTexture => Resource as RenderTexture;

    public GraphicsBuffer? Buffer => Resource as GraphicsBuffer;

    public static ShaderValue FromInt(int value) => new(ShaderValueKind.Int, new Vector4(value, 0, 0, 0), null);

    /// <summary>Up to four whole numbers, for ivec2 to ivec4 uniforms.</summary>
    public static ShaderValue FromInts(int x, int y, int z = 0, int w = 0) => new(ShaderValueKind.Int, new Vector4(x, y, z, w), null);

    public static ShaderValue FromMatrix(Matrix4x4 value) => new(ShaderValueKind.Matrix, default, null) { Matrix = value };

    public static ShaderValue FromRenderTexture(RenderTexture? texture) => new(ShaderValueKind.Texture, default, null) { Resource = texture };

    public static ShaderValue FromBuffer(GraphicsBuffer? buffer) => new(ShaderValueKind.Buffer, default, null) { Resource = buffer };
}
