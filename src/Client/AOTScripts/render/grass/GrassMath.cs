using Engine.Mathematics;

namespace Client.AOTScripts.render.grass;

/// <summary>The arithmetic the grass renderer and its data pass must agree on.</summary>
internal static class GrassMath
{
    /// <summary>Positions per million of the capacity setting.</summary>
    public const float Million = 1_000_000f;

    /// <summary>
    /// Most positions the position buffer holds, whatever the capacity setting says: 16 million of 12 bytes
    /// (192 MB) is a buffer any device makes, far past what a frame can use.
    /// </summary>
    public const int MaxElements = 16_000_000;

    /// <summary>Cells per thread group on each horizontal axis of the position kernel.</summary>
    public const float GroupCellsReciprocal = 0.125f;

    /// <summary>
    /// The capture centre on one axis: the camera coordinate snapped down to a multiple of the threshold, so the
    /// maps stay put until the camera crosses a multiple. A threshold that is not positive cannot snap (it would
    /// divide by zero or flip the square): the centre follows the camera exactly.
    /// </summary>
    public static float Snap(float value, float threshold) =>
        threshold > 0f ? threshold * MathF.Floor(value / threshold) : value;

    /// <summary>
    /// Elements of the position buffer: the capacity in millions as a 32-bit float product, truncated, and bounded
    /// here to <see cref="MaxElements"/>. Below one position (zero, negative, not a number) it is 0: nothing to place.
    /// </summary>
    public static int ElementCount(float maxBufferCount)
    {
        float n = maxBufferCount * Million;
        if (!(n >= 1f))
            return 0;
        return n >= MaxElements ? MaxElements : (int)n;
    }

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
