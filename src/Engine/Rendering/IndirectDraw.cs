using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>An indirect instanced draw queued for this frame (see <see cref="SceneDraws"/>).</summary>
internal readonly record struct IndirectDraw(Mesh Mesh, int SubMesh, Material Material, int PassIndex, Bounds Bounds,
    GraphicsBuffer Arguments, int ArgumentsOffset, int Layer, Camera? Camera);
