using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Graphics;

/// <summary>
/// Vertices (positions, normals, texture coordinates of channel 0, colours) and triangles in sub-meshes that share
/// one index buffer. Shaders read position at attribute location 0, normal at 1, texture coordinate at 2 and
/// colour at 3. The device copy is refreshed before the next draw after any change.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[][] _subMeshIndices = [[]];
    private SubMeshDescriptor[] _subMeshes = [new(0, 0)];
    private int[] _indices = [];
    private bool _indicesDirty;

    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] Vertices
    {
        get => _vertices;
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => _normals;
        set => SetNormals(value);
    }

    /// <summary>Texture coordinates of channel 0.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set => SetUVs(0, value);
    }

    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Version++;
        }
    }

    public int VertexCount => _vertices.Length;

    public Bounds Bounds { get; set; }

    public int SubMeshCount
    {
        get => _subMeshIndices.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            int old = _subMeshIndices.Length;
            Array.Resize(ref _subMeshIndices, value);
            for (int i = old; i < value; i++)
                _subMeshIndices[i] = [];
            _indicesDirty = true;
            Version++;
        }
    }

    /// <summary>Bumped by every change; the device compares it with what it uploaded.</summary>
    internal int Version { get; private set; }

    internal object? DeviceHandle { get; set; }

    /// <summary>All sub-meshes' indices, concatenated in sub-mesh order.</summary>
    internal int[] Indices
    {
        get
        {
            BuildIndices();
            return _indices;
        }
    }

    public void SetVertices(Vector3[] vertices)
    {
        _vertices = vertices ?? [];
        Version++;
    }

    public void SetVertices(List<Vector3> vertices) => SetVertices(vertices.ToArray());

    public void SetNormals(Vector3[] normals)
    {
        _normals = normals ?? [];
        Version++;
    }

    /// <summary>Texture coordinates of a channel; only channel 0 is kept.</summary>
    public void SetUVs(int channel, Vector2[] uvs)
    {
        if (channel != 0)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, "Only texture-coordinate channel 0 is supported.");
        _uv = uvs ?? [];
        Version++;
    }

    public void SetUVs(int channel, List<Vector2> uvs) => SetUVs(channel, uvs.ToArray());

    /// <summary>Sets the triangles of a sub-mesh (three indices each, relative to <paramref name="baseVertex"/>).</summary>
    public void SetTriangles(int[] triangles, int subMesh, bool calculateBounds = true, int baseVertex = 0)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"Mesh {Name}: {triangles.Length} indices do not make whole triangles.", nameof(triangles));
        SetIndices(triangles, subMesh, calculateBounds, baseVertex);
    }

    public void SetTriangles(List<int> triangles, int subMesh, bool calculateBounds = true, int baseVertex = 0) =>
        SetTriangles(triangles.ToArray(), subMesh, calculateBounds, baseVertex);

    public void SetIndices(int[] indices, int subMesh, bool calculateBounds = true, int baseVertex = 0)
    {
        ArgumentNullException.ThrowIfNull(indices);
        if (subMesh < 0)
            throw new ArgumentOutOfRangeException(nameof(subMesh));
        if (subMesh >= SubMeshCount)
            SubMeshCount = subMesh + 1;
        foreach (int index in indices)
        {
            if (index < 0 || index + baseVertex >= _vertices.Length)
                throw new ArgumentException($"Mesh {Name}: index {index} is outside its {_vertices.Length} vertices.", nameof(indices));
        }
        _subMeshIndices[subMesh] = (int[])indices.Clone();
        _subMeshBaseVertex ??= new int[SubMeshCount];
        if (_subMeshBaseVertex.Length < SubMeshCount)
            Array.Resize(ref _subMeshBaseVertex, SubMeshCount);
        _subMeshBaseVertex[subMesh] = baseVertex;
        _indicesDirty = true;
        Version++;
        if (calculateBounds)
            RecalculateBounds();
    }

    private int[]? _subMeshBaseVertex;

    public int[] GetTriangles(int subMesh) => (int[])_subMeshIndices[subMesh].Clone();

    public SubMeshDescriptor GetSubMesh(int subMesh)
    {
        BuildIndices();
        return _subMeshes[subMesh];
    }

    /// <summary>Indices of a sub-mesh.</summary>
    public int GetIndexCount(int subMesh) => GetSubMesh(subMesh).IndexCount;

    /// <summary>Position of a sub-mesh's first index in the shared index buffer.</summary>
    public int GetIndexStart(int subMesh) => GetSubMesh(subMesh).IndexStart;

    /// <summary>The vertex that a sub-mesh's indices count from.</summary>
    public int GetBaseVertex(int subMesh) => GetSubMesh(subMesh).BaseVertex;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles: each vertex gets the normalised sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int s = 0; s < _subMeshIndices.Length; s++)
        {
            var tris = _subMeshIndices[s];
            int baseVertex = _subMeshBaseVertex is { } b && s < b.Length ? b[s] : 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i] + baseVertex, c1 = tris[i + 1] + baseVertex, c2 = tris[i + 2] + baseVertex;
                // Clockwise triangles face the viewer in this engine's left-handed space.
                var n = Vector3.Cross(_vertices[c1] - _vertices[a], _vertices[c2] - _vertices[a]);
                normals[a] += n;
                normals[c1] += n;
                normals[c2] += n;
            }
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        SetNormals(normals);
    }

    /// <summary>Frees the device copy now and marks the mesh destroyed.</summary>
    public void DestroyNow()
    {
        RenderDevice.TryCurrent()?.Backend.Release(this);
        DeviceHandle = null;
        IsDestroyed = true;
    }

    private void BuildIndices()
    {
        if (!_indicesDirty)
            return;
        int total = 0;
        foreach (var part in _subMeshIndices)
            total += part.Length;
        var all = new int[total];
        var subMeshes = new SubMeshDescriptor[_subMeshIndices.Length];
        int start = 0;
        for (int s = 0; s < _subMeshIndices.Length; s++)
        {
            var part = _subMeshIndices[s];
            part.CopyTo(all, start);
            int baseVertex = _subMeshBaseVertex is { } b && s < b.Length ? b[s] : 0;
            subMeshes[s] = new SubMeshDescriptor(start, part.Length, baseVertex);
            start += part.Length;
        }
        _indices = all;
        _subMeshes = subMeshes;
        _indicesDirty = false;
    }
}
