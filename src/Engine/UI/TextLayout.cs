/*
 * Converts a string into positioned glyph quads for one font, pixel size and rectangle. Update
 * compares the inputs with the stored ones and calls Build only when something differs. Build
 * parses the mark-up, has BreakLines split the characters into ranges, then walks each range with
 * a pen to place glyphs. BreakLines, Measure and Build advance the pen by the same advance and
 * kerning rule, which must stay in step or wrapping and alignment will disagree with what is
 * drawn.
 */
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Lays text out into glyph quads in pixels: mark-up, word and CJK wrapping, alignment. The result is kept until
/// an input changes, so steady frames only draw.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<StyledChar> _chars = new();
    private readonly List<Color> _colorStack = new();
    /// <summary>
    /// Start is inclusive and End exclusive, both indexes into _chars. Newlines and blanks dropped
    /// at a wrap fall between ranges.
    /// </summary>
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly List<float> _penX = new();
    private Font? _font;
    private string? _text;
    private int _pixelSize;
    private float _width;
    private float _height;
    private TextAnchor _anchor;
    private bool _wrap;
    private bool _rich;
    private float _lineSpacing;

    public List<GlyphQuad> Quads { get; } = new();

    /// <summary>Pen position of every parsed character relative to its line's left edge (pixels).</summary>
    public IReadOnlyList<float> CharPenX => _penX;

    public int CharCount => _chars.Count;

    public int LineCount => _lines.Count;

    /// <summary>Width of the widest line in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines in pixels.</summary>
    public float Height { get; private set; }

    /// <summary>Recomputes when an input changed; true when it did.</summary>
    public bool Update(Font font, string text, int pixelSize, float width, float height, TextAnchor anchor, bool wrap, bool rich, float lineSpacing)
    {
        // Text is compared by reference, which is cheap each frame; an equal string in another
        // instance causes a rebuild.
        if (ReferenceEquals(font, _font) && ReferenceEquals(text, _text) && pixelSize == _pixelSize && width == _width
            && height == _height && anchor == _anchor && wrap == _wrap && rich == _rich && lineSpacing == _lineSpacing)
            return false;
        (_font, _text, _pixelSize, _width, _height, _anchor, _wrap, _rich, _lineSpacing) =
            (font, text, pixelSize, width, height, anchor, wrap, rich, lineSpacing);
        Build();
        return true;
    }

    private void Build()
    {
        var font = _font!;
        RichText.Parse(_text!, _rich, _chars, _colorStack);
        BreakLines(font);
        Quads.Clear();
        _penX.Clear();
        // Gives every character an entry, since those outside the line ranges are not visited
        // below and keep 0.
        for (int i = 0; i < _chars.Count; i++)
            _penX.Add(0f);
        float lineHeight = font.LineHeight(_pixelSize) * _lineSpacing;
        float ascent = font.Ascent(_pixelSize);
        Height = _lines.Count * lineHeight;
        Width = 0f;
        // The anchor's number is read as a 3 by 3 grid, quotient for the row and remainder for the
        // column: 5 gives row 1 (centred vertically) and column 2 (right-aligned).
        float top = ((int)_anchor / 3) switch
        {
            0 => 0f,
            1 => (_height - Height) * 0.5f,
            _ => _height - Height,
        };
        for (int line = 0; line < _lines.Count; line++)
        {
            var (start, end, lineWidth) = _lines[line];
            Width = Math.Max(Width, lineWidth);
            float left = ((int)_anchor % 3) switch
            {
                0 => 0f,
                1 => (_width - lineWidth) * 0.5f,
                _ => _width - lineWidth,
            };
            // Baseline and glyph x are rounded so bitmaps land on whole pixels, while the pen
            // keeps its fraction and rounding errors don't add up along the line.
            float baseline = MathF.Round(top + ascent + line * lineHeight);
            float pen = 0f;
            int previous = 0;
            for (int i = start; i < end; i++)
            {
                var c = _chars[i];
                var glyph = font.GetGlyph(c.Codepoint, _pixelSize);
                pen += font.Kerning(previous, glyph.GlyphIndex, _pixelSize);
                _penX[i] = pen;
                // A glyph without a bitmap yields no quad but still moves the pen.
                if (glyph.Page is not null)
                {
                    float x = MathF.Round(left + pen) + glyph.OffsetX;
                    float y = baseline + glyph.OffsetY;
                    Quads.Add(new GlyphQuad(glyph.Page, new Rect(glyph.AtlasX, glyph.AtlasY, glyph.Width, glyph.Height), x, y, c.Color, c.HasColor, i));
                }
                pen += glyph.Advance;
                previous = glyph.GlyphIndex;
            }
        }
    }

    private void BreakLines(Font font)
    {
        _lines.Clear();
        int lineStart = 0;
        float pen = 0f;
        int previous = 0;
        // Latest place the line may break: it would end before breakEnd and the next would start
        // at breakNext. They differ at a blank, which belongs to neither line.
        int breakEnd = -1, breakNext = -1;
        for (int i = 0; i < _chars.Count; i++)
        {
            int cp = _chars[i].Codepoint;
            if (cp == '\n')
            {
                _lines.Add((lineStart, i, Measure(font, lineStart, i)));
                lineStart = i + 1;
                pen = 0f;
                previous = 0;
                breakEnd = breakNext = -1;
                continue;
            }
            var glyph = font.GetGlyph(cp, _pixelSize);
            float advance = glyph.Advance + font.Kerning(previous, glyph.GlyphIndex, _pixelSize);
            if (i > lineStart && IsCjk(cp))
                (breakEnd, breakNext) = (i, i);
            // Requiring i > lineStart keeps at least one character on a line, so a very narrow
            // width can't loop forever. Blanks never trigger a wrap. With width 50 and advances of
            // 10, "abc def" overflows at 'e' (60) and breaks at the blank, giving "abc" and "def".
            if (_wrap && i > lineStart && cp != ' ' && pen + advance > _width + 0.01f)
            {
                // With no break recorded, the word is cut before the character that overflows.
                int end = breakEnd > lineStart ? breakEnd : i;
                int next = breakEnd > lineStart ? breakNext : i;
                _lines.Add((lineStart, end, Measure(font, lineStart, end)));
                while (next < _chars.Count && _chars[next].Codepoint == ' ')
                    next++;
                lineStart = next;
                breakEnd = breakNext = -1;
                pen = 0f;
                previous = 0;
                // Steps back because the loop increments i, so characters carried over are
                // measured again on the new line.
                i = next - 1;
                continue;
            }
            if (cp == ' ')
                (breakEnd, breakNext) = (i, i + 1);
            else if (IsCjk(cp))
                (breakEnd, breakNext) = (i + 1, i + 1);
            pen += advance;
            previous = glyph.GlyphIndex;
        }
        // Empty text still makes one line, and a final newline adds an empty one. The count test
        // comes before the last-character test, so an empty list is not indexed.
        if (lineStart < _chars.Count || _lines.Count == 0 || _chars[^1].Codepoint == '\n')
            _lines.Add((lineStart, _chars.Count, Measure(font, lineStart, _chars.Count)));
    }

    private float Measure(Font font, int start, int end)
    {
        // Trailing blanks do not count toward alignment.
        while (end > start && _chars[end - 1].Codepoint == ' ')
            end--;
        float pen = 0f;
        int previous = 0;
        for (int i = start; i < end; i++)
        {
            var glyph = font.GetGlyph(_chars[i].Codepoint, _pixelSize);
            pen += glyph.Advance + font.Kerning(previous, glyph.GlyphIndex, _pixelSize);
            previous = glyph.GlyphIndex;
        }
        return pen;
    }

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
