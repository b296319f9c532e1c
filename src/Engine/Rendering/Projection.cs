using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Projection matrices of this engine: left-handed view space (x right, y up, z forward) onto GL clip space (z from
/// -1 at the near plane to 1 at the far plane). Matrices are System.Numerics row-vector matrices: a view-space
/// point v goes to clip space as <c>Vector4.Transform(v, projection)</c>, and a world point through
/// <c>view * projection</c>.
/// </summary>
public static class Projection
{
    /// <summary>Perspective with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * 0.5f * MathF.PI / 180f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Orthographic over the view-space box left..right, bottom..top, near..far.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far) =>
        new(
            2f / (right - left), 0, 0, 0,
            0, 2f / (top - bottom), 0, 0,
            0, 0, 2f / (far - near), 0,
            -(right + left) / (right - left), -(top + bottom) / (top - bottom), -(far + near) / (far - near), 1);

    /// <summary>
    /// The projection as the GPU wants it, for rendering into a texture or onto the window. Targets and the
    /// window share GL's lower-left origin and -1..1 depth here, so the matrix is unchanged either way.
    /// </summary>
    public static Matrix4x4 ToGpu(Matrix4x4 projection, bool renderIntoTexture) => projection;
}
