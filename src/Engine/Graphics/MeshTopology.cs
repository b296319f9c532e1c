namespace Engine.Graphics;

/// <summary>How vertices join into primitives.</summary>
public enum MeshTopology
{
    Triangles,
    Lines,
    Points,
    TriangleStrip,
}
