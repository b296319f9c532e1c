using Engine.Mathematics;

namespace Client.AOTScripts.render.grass;

/// <summary>The arithmetic the grass renderer and its data pass must agree on.</summary>
internal static class GrassMath
{
    /// <summary>Positions per million of the capacity setting.</summary>
    public const float Million = 1_000_000f;

    /// <summary>Cells per thread group on each horizontal axis of the position kernel.</summary>
    public const float GroupCellsReciprocal = 0.125f;

    /// <summary>
    /// The capture centre on one axis: the camera coordinate snapped down to a multiple of the threshold, so the
    /// maps stay put until the camera crosses a multiple. A threshold that is not positive cannot snap (it would
    /// divide by zero or flip the square): the centre follows the camera exactly.
    /// </summary>
    public static float Snap(float value, float threshold) =>
        threshold > 0f ? threshold * MathF.Floor(value / threshold) : value;

    /// <summary>Elements of the position buffer: the capacity in millions as a 32-bit float product, truncated.</summary>
    public static int ElementCount(float maxBufferCount) => (int)(maxBufferCount * Million);

    /// <summary>The same product as an unsigned instance count (negative saturates to 0).</summary>
    public static uint InstanceCount(float maxBufferCount) => (uint)(maxBufferCount * Million);

    /// <summary>Grid cells covering the box on x and z at the given spacing.</summary>
    public static (int X, int Z) GridSize(Bounds box, float spacing)
    {
        var size = box.Size;
        return ((int)MathF.Ceiling(size.X / spacing), (int)MathF.Ceiling(size.Z / spacing));
    }

    /// <summary>The cell where the grid starts on x and z.</summary>
    public static (int X, int Z) GridStart(Bounds box, float spacing)
    {
        var min = box.Min;
        return ((int)MathF.Floor(min.X / spacing), (int)MathF.Floor(min.Z / spacing));
    }

    /// <summary>Thread groups for a number of cells on one axis, 8 cells a group.</summary>
    public static int ThreadGroups(int cells) => (int)MathF.Ceiling(cells * GroupCellsReciprocal);

    /// <summary>Spacing that can lay out a grid: positive and finite.</summary>
    public static bool IsUsableSpacing(float spacing) => spacing > 0f && float.IsFinite(spacing);
}
