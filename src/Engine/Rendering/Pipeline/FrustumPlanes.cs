using System.Numerics;
using Engine.Mathematics;

namespace Engine.Rendering.Pipeline;

/// <summary>The six planes of a view-projection's frustum, normals pointing inwards, for box tests.</summary>
public struct FrustumPlanes
{
    private Planes _planes;

    /// <summary>Planes of <paramref name="viewProjection"/> (row vectors, GL clip space).</summary>
    public FrustumPlanes(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Row-vector clip = v * M, so each plane is a sum or difference of the matrix's columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = Normalize(c4 + c1);
        _planes[1] = Normalize(c4 - c1);
        _planes[2] = Normalize(c4 + c2);
        _planes[3] = Normalize(c4 - c2);
        _planes[4] = Normalize(c4 + c3);
        _planes[5] = Normalize(c4 - c3);
    }

    public readonly Vector4 this[int index] => _planes[index];

    /// <summary>False only when the box is wholly outside one plane.</summary>
    public readonly bool Intersects(Bounds bounds)
    {
        var center = bounds.Center;
        var extents = bounds.Extents;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float distance = p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W;
            float radius = MathF.Abs(p.X) * extents.X + MathF.Abs(p.Y) * extents.Y + MathF.Abs(p.Z) * extents.Z;
            if (distance + radius < 0f)
                return false;
        }
        return true;
    }

    private static Vector4 Normalize(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0 ? plane / length : plane;
    }

    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Planes
    {
        private Vector4 _first;
    }
}
