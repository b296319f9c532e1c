namespace Engine.Rendering;

/// <summary>Meshes the engine makes itself (see <see cref="PrimitiveMeshes"/>).</summary>
public enum PrimitiveType
{
    None,
    /// <summary>A unit cube centred on the origin.</summary>
    Cube,
    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    Sphere,
    /// <summary>A 10 by 10 square in the XZ plane facing up.</summary>
    Plane,
    /// <summary>A unit square in the XY plane facing -Z (towards a camera looking along +Z).</summary>
    Quad,
}
