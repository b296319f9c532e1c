using System.Numerics;

namespace Engine.Graphics;

/// <summary>
/// One draw for the back end: a mesh's sub-mesh or a procedural primitive list (no mesh), one pass of a material,
/// the object's matrix and the instance count, or an indirect-argument buffer that holds the counts. A blit sets
/// <see cref="MainTexture"/>, which shaders read as "_MainTex" ahead of any material value.
/// </summary>
internal struct DrawRequest
{
    public Mesh? Mesh;
    public int SubMesh;
    public MeshTopology Topology;
    public int VertexCount;
    public Material Material;
    public int PassIndex;
    public Matrix4x4 ObjectToWorld;
    public int InstanceCount;
    public GraphicsBuffer? ArgsBuffer;
    public int ArgsOffset;
    /// <summary>A <see cref="RenderTexture"/> or <see cref="Texture"/> bound as "_MainTex", or null.</summary>
    public object? MainTexture;
}
