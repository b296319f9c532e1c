using Engine.Graphics;

namespace Engine.Rendering.Pipeline;

/// <summary>One draw of a renderer's sub-mesh with a material pass, with its sort keys.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public int Pass;
    public int SubMesh;
    public int Queue;
    /// <summary>Signed so that ascending order is the wanted order (negative for farthest first).</summary>
    public float Distance;
    public int Order;

    public static readonly Comparison<DrawItem> Compare = static (a, b) =>
    {
        int c = a.Queue.CompareTo(b.Queue);
        if (c != 0)
            return c;
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };
}
