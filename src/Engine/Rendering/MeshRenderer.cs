using Engine.Graphics;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>Draws a mesh with the renderer's materials, sub-mesh i with material i. Without a mesh, the primitive is drawn.</summary>
public sealed class MeshRenderer : Renderer
{
    [SerializeField] private Mesh? _mesh;
    [SerializeField] private PrimitiveType _primitive;

    public Mesh? Mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>An engine mesh used while <see cref="Mesh"/> is unset (templates name primitives this way).</summary>
    public PrimitiveType Primitive
    {
        get => _primitive;
        set => _primitive = value;
    }

    internal override Mesh? DrawnMesh => _mesh is { IsDestroyed: false } mesh ? mesh : PrimitiveMeshes.Get(_primitive);

    public override Bounds Bounds => DrawnMesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorldMatrix) : new Bounds(Transform.Position, default);
}
