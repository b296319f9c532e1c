using System.Numerics;
using Engine.Graphics;

namespace Client.AOTScripts.render.grass;

public sealed partial class InfiniteGrassRenderer
{
    /// <summary>
    /// The blade mesh for <see cref="grassMeshSubdivision"/> s: s stacked quads 0.5 wide from height 0 to 1, and a
    /// tip triangle whose three vertices all lie at height 1 (its middle vertex carries texture coordinate (0.5, 1)
    /// so the shader can lift it). Built on first use and again when the subdivision changes or the mesh is gone.
    /// </summary>
    public Mesh GetGrassMeshCache()
    {
        if (cachedGrassMesh is { IsDestroyed: false } cached && oldSubdivision == grassMeshSubdivision)
            return cached;
        // The renderer owns its blade: the one replaced goes now, not when the device is torn down.
        if (cachedGrassMesh is { IsDestroyed: false } replaced)
            replaced.DestroyNow();
        var mesh = new Mesh("GrassBlade");
        cachedGrassMesh = mesh;
        BuildBlade(grassMeshSubdivision, out var vertices, out var uvs, out var indices);
        mesh.SetVertices(vertices);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(indices, 0);
        oldSubdivision = grassMeshSubdivision;
        return mesh;
    }

    /// <summary>The blade's arrays; a negative subdivision builds the tip alone, as 0 does.</summary>
    internal static void BuildBlade(int subdivision, out Vector3[] vertices, out Vector2[] uvs, out int[] indices)
    {
        int s = Math.Max(0, subdivision);
        vertices = new Vector3[4 * s + 3];
        uvs = new Vector2[4 * s + 3];
        indices = new int[6 * s + 3];
        for (int i = 0; i < s; i++)
        {
            float y0 = i / (float)s;
            float y1 = (i + 1) / (float)s;
            int v = 4 * i;
            vertices[v] = new Vector3(-0.25f, y0, 0f);
            vertices[v + 1] = new Vector3(0.25f, y0, 0f);
            vertices[v + 2] = new Vector3(-0.25f, y1, 0f);
            vertices[v + 3] = new Vector3(0.25f, y1, 0f);
            uvs[v] = new Vector2(0f, y0);
            uvs[v + 1] = new Vector2(1f, y0);
            uvs[v + 2] = new Vector2(0f, y1);
            uvs[v + 3] = new Vector2(1f, y1);
            int t = 6 * i;
            indices[t] = v;
            indices[t + 1] = v + 3;
            indices[t + 2] = v + 1;
            indices[t + 3] = v;
            indices[t + 4] = v + 2;
            indices[t + 5] = v + 3;
        }
        int tip = 4 * s;
        vertices[tip] = new Vector3(-0.25f, 1f, 0f);
        vertices[tip + 1] = new Vector3(0f, 1f, 0f);
        vertices[tip + 2] = new Vector3(0.25f, 1f, 0f);
        uvs[tip] = new Vector2(0f, 1f);
        uvs[tip + 1] = new Vector2(0.5f, 1f);
        uvs[tip + 2] = new Vector2(1f, 1f);
        indices[6 * s] = tip;
        indices[6 * s + 1] = tip + 1;
        indices[6 * s + 2] = tip + 2;
    }
}
