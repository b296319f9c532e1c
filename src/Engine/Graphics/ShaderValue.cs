using System.Numerics;

namespace Engine.Graphics;

/// <summary>A value a shader reads by name: a float, a 4-vector (colours too) or a texture.</summary>
public readonly partial record struct ShaderValue(ShaderValueKind Kind, Vector4 Vector, Texture? Texture)
{
    public float Float => Vector.X;

    public static ShaderValue FromFloat(float value) => new(ShaderValueKind.Float, new Vector4(value, 0, 0, 0), null);

    public static ShaderValue FromVector(Vector4 value) => new(ShaderValueKind.Vector, value, null);

    public static ShaderValue FromTexture(Texture? texture) => new(ShaderValueKind.Texture, default, texture);
}
