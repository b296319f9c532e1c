using Engine.Graphics;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// One glyph placed by a layout: its atlas page and source rectangle (pixels), its top-left corner relative to
/// the text rectangle's top-left (pixels, y down), and its mark-up colour if any.
/// </summary>
internal readonly record struct GlyphQuad(Texture Page, Rect Source, float X, float Y, Color MarkupColor, bool HasMarkupColor, int CharIndex);
