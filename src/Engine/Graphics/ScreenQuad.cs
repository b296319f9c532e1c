using System.Numerics;
using Engine.Mathematics;

namespace Engine.Graphics;

/// <summary>
/// A rectangle on screen in pixels (x right, y down from the top-left corner), its texture coordinates (v up,
/// GL's convention) and a vertex colour.
/// </summary>
public readonly record struct ScreenQuad(Rect Pixels, Rect Uv, Color Color)
{
    public Vector2 Min => Pixels.Min;

    public Vector2 Max => Pixels.Max;
}
