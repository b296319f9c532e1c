using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Draws queued from scene code for the current frame. Queue them in <c>OnFrame</c> or <c>OnLateFrame</c>: each
/// camera draws them in its opaque stage (after the passes at event 200 and before those at 300) when the bounds
/// are in its view and the layer in its culling mask; the queue empties when the frame's cameras are done.
/// </summary>
public static class SceneDraws
{
    /// <summary>
    /// An instanced draw of one sub-mesh whose counts come from <paramref name="arguments"/> at
    /// <paramref name="argumentsOffset"/> (five words: index count, instance count, first index, base vertex,
    /// first instance), so a kernel can decide the instance count on the GPU. Shaders read the instance from
    /// gl_InstanceID. <paramref name="passIndex"/> -1 draws the material's forward pass.
    /// </summary>
    public static void DrawMeshInstancedIndirect(Mesh mesh, int subMesh, Material material, Bounds bounds, GraphicsBuffer arguments,
        int argumentsOffset = 0, int layer = 0, Camera? camera = null, int passIndex = -1)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(arguments);
        if ((arguments.Target & GraphicsBufferTarget.IndirectArguments) == 0)
            throw new ArgumentException($"Buffer {arguments.Name} is not an indirect-argument buffer (target {arguments.Target}).", nameof(arguments));
        if (argumentsOffset < 0 || argumentsOffset % 4 != 0 || argumentsOffset + GraphicsBuffer.IndirectArgumentWords * 4 > arguments.SizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(argumentsOffset), $"Offset {argumentsOffset} does not leave 20 bytes of arguments in buffer {arguments.Name}.");
        RenderScene.Current.IndirectDraws.Add(new IndirectDraw(mesh, subMesh, material, passIndex, bounds, arguments, argumentsOffset, layer, camera));
    }
}
