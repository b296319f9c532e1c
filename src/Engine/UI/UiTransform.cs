using System.Numerics;

namespace Engine.UI;

/// <summary>Maps a rectangle's local canvas units to canvas space: offset + scale × point (no rotation).</summary>
internal readonly record struct UiTransform(Vector2 Offset, Vector2 Scale)
{
    public static UiTransform Identity => new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 point) => Offset + Scale * point;

    /// <summary>This mapping after a scale of <paramref name="scale"/> about <paramref name="pivot"/> (local units).</summary>
    public UiTransform ScaledAbout(Vector2 pivot, Vector2 scale) => new(Apply(pivot - scale * pivot), Scale * scale);
}
