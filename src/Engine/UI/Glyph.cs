using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A rasterised glyph at one pixel size: where it sits in an atlas page, its bitmap's offset from the pen
/// position on the baseline (y down) and how far the pen advances, in pixels.
/// </summary>
internal readonly record struct Glyph(
    int GlyphIndex,
    Texture? Page,
    int AtlasX,
    int AtlasY,
    int Width,
    int Height,
    int OffsetX,
    int OffsetY,
    float Advance);
