/*
 * Builds the cube, sphere, plane and quad in code and hands out one shared instance of each. The
 * first read of a property runs its factory, which fills lists of positions, normals, texture
 * coordinates and indices and passes them to a common build step. The flat shapes go through one
 * quad helper, while the sphere lays out its own grid. Callers share the instances, so changing or
 * destroying one would affect every user of that shape.
 */
using System.Numerics;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>The engine's primitive meshes, made once per process and shared (they are never changed).</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Lazy's default mode lets one thread run the factory while others wait, so racing first reads
    /// still get the same mesh.
    /// </summary>
    private static readonly Lazy<Mesh> s_cube = new(MakeCube);
    private static readonly Lazy<Mesh> s_sphere = new(() => MakeSphere(24, 16));
    private static readonly Lazy<Mesh> s_plane = new(MakePlane);
    private static readonly Lazy<Mesh> s_quad = new(MakeQuad);

    public static Mesh Cube => s_cube.Value;

    public static Mesh Sphere => s_sphere.Value;

    public static Mesh Plane => s_plane.Value;

    public static Mesh Quad => s_quad.Value;

    /// <summary>
    /// None and undefined values give null, so callers must handle having no mesh.
    /// </summary>
    public static Mesh? Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube,
        PrimitiveType.Sphere => Sphere,
        PrimitiveType.Plane => Plane,
        PrimitiveType.Quad => Quad,
        _ => null,
    };

    private static Mesh MakeCube()
    {
        // Each face: normal, then two axes (right, up) seen from outside, so the winding is clockwise from outside.
        (Vector3 N, Vector3 R, Vector3 U)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Faces share no corners, because each needs its own normal for hard edges: 6 faces of 4
        // vertices give 24 vertices and 36 indices.
        foreach (var (n, r, u) in faces)
            AddQuad(vertices, normals, uv, triangles, n * 0.5f, r * 0.5f, u * 0.5f, n);
        return Build("Cube", vertices, normals, uv, triangles);
    }

    private static Mesh MakePlane()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // The axes are half extents, so 5 each way from the centre gives a side of 10.
        AddQuad(vertices, normals, uv, triangles, Vector3.Zero, Vector3.UnitX * 5f, Vector3.UnitZ * 5f, Vector3.UnitY);
        return Build("Plane", vertices, normals, uv, triangles);
    }

    private static Mesh MakeQuad()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        AddQuad(vertices, normals, uv, triangles, Vector3.Zero, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f, -Vector3.UnitZ);
        return Build("Quad", vertices, normals, uv, triangles);
    }

    private static Mesh MakeSphere(int segments, int rings)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Both loops include their end value. The last column repeats the first column's positions
        // with u = 1 instead of 0, so the texture does not run backwards across the seam. With 24
        // segments and 16 rings that makes 25 * 17 = 425 vertices.
        for (int ring = 0; ring <= rings; ring++)
        {
            float v = ring / (float)rings;
            float theta = v * MathF.PI;
            for (int segment = 0; segment <= segments; segment++)
            {
                float u = segment / (float)segments;
                float phi = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                vertices.Add(n * 0.5f);
                normals.Add(n);
                // Ring 0 is the top pole (theta 0, y = 1), so v is flipped to put 1 at the top.
                uv.Add(new Vector2(u, 1f - v));
            }
        }
        int stride = segments + 1;
        for (int ring = 0; ring < rings; ring++)
        {
            for (int segment = 0; segment < segments; segment++)
            {
                // Here a and b are neighbours on one ring, and c and d lie below them. With a
                // stride of 25, the first cell is 0, 1, 25, 26. At the poles one triangle of each
                // cell collapses to practically no area.
                int a = ring * stride + segment, b = a + 1, c = a + stride, d = c + 1;
                // Clockwise seen from outside.
                triangles.AddRange([a, b, c, b, d, c]);
            }
        }
        return Build("Sphere", vertices, normals, uv, triangles);
    }

    private static void AddQuad(List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<int> triangles, Vector3 center, Vector3 right, Vector3 up, Vector3 normal)
    {
        // Indices are relative to the whole list, so the offset must be read before the corners
        // are added; the cube's second face starts at 4.
        int start = vertices.Count;
        vertices.AddRange([center - right - up, center - right + up, center + right + up, center + right - up]);
        normals.AddRange([normal, normal, normal, normal]);
        uv.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
        // Bottom-left, top-left, top-right is clockwise when seen from the side the normal points to.
        triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
    }

    private static Mesh Build(string name, List<Vector3> vertices, List<Vector3> normals, List<Vector2> uv, List<int> triangles)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals.ToArray());
        mesh.SetUVs(0, uv);
        mesh.SetTriangles(triangles, 0);
        // Shared by every runtime and thread: build the index layout now, not lazily on some thread's first draw.
        mesh.GetSubMesh(0);
        return mesh;
    }
}
