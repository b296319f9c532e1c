using Engine.Core;
using Engine.Scenes;
using StbTrueTypeSharp;

namespace Engine.UI;

/// <summary>
/// A TrueType font (a .ttf; a .ttc is read at face 0 only). Glyphs are rasterised on first use per pixel size
/// into the font's own atlas; the built-in default covers Chinese (simplified and traditional), kana and Latin.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Built-in resource name of the default UI font.</summary>
    public const string DefaultName = "Fonts/WenQuanYiMicroHei";

    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly GlyphAtlas _atlas;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;
    private byte[] _scratch = new byte[64 * 64];

    public Font(string name, byte[] data)
    {
        Name = name;
        _info = StbTrueType.CreateFont(data, 0) ?? throw new InvalidDataException($"Font \"{name}\" is not a TrueType font.");
        unsafe
        {
            int ascent, descent, lineGap;
            StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
            (_ascent, _descent, _lineGap) = (ascent, descent, lineGap);
        }
        _atlas = new GlyphAtlas(name);
    }

    /// <summary>The default font of the current runtime's built-in resources, or null when it is missing.</summary>
    public static Font? Default => EngineRuntime.Current.GetService(static _ => new DefaultFont()).Get();

    internal IReadOnlyList<Graphics.Texture> AtlasPages => _atlas.Pages;

    /// <summary>Glyphs rasterised so far (all sizes).</summary>
    public int CachedGlyphCount => _glyphs.Count;

    public bool HasGlyph(int codepoint) => StbTrueType.stbtt_FindGlyphIndex(_info, codepoint) != 0;

    /// <summary>Distance from the baseline up to the top of the tallest glyphs, in pixels at a pixel size.</summary>
    public float Ascent(int pixelSize) => _ascent * Scale(pixelSize);

    /// <summary>Baseline-to-baseline distance in pixels at a pixel size.</summary>
    public float LineHeight(int pixelSize) => (_ascent - _descent + _lineGap) * Scale(pixelSize);

    /// <summary>Rasterises every character of <paramref name="text"/> at a pixel size now (a new glyph costs 20-40 µs).</summary>
    public void Warm(string text, int pixelSize)
    {
        foreach (var rune in text.EnumerateRunes())
            GetGlyph(rune.Value, pixelSize);
    }

    internal float Kerning(int glyph1, int glyph2, int pixelSize) =>
        glyph1 == 0 || glyph2 == 0 ? 0f : StbTrueType.stbtt_GetGlyphKernAdvance(_info, glyph1, glyph2) * Scale(pixelSize);

    internal Glyph GetGlyph(int codepoint, int pixelSize)
    {
        long key = ((long)pixelSize << 32) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out var glyph))
            return glyph;
        glyph = Rasterise(codepoint, pixelSize);
        _glyphs[key] = glyph;
        return glyph;
    }

    private float Scale(int pixelSize) => StbTrueType.stbtt_ScaleForPixelHeight(_info, pixelSize);

    private unsafe Glyph Rasterise(int codepoint, int pixelSize)
    {
        int index = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
        float scale = Scale(pixelSize);
        int advance, bearing;
        StbTrueType.stbtt_GetGlyphHMetrics(_info, index, &advance, &bearing);
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(_info, index, scale, scale, &x0, &y0, &x1, &y1);
        int width = x1 - x0;
        int height = y1 - y0;
        if (width <= 0 || height <= 0 || StbTrueType.stbtt_IsGlyphEmpty(_info, index) != 0)
            return new Glyph(index, null, 0, 0, 0, 0, 0, 0, advance * scale);
        if (_scratch.Length < width * height)
            _scratch = new byte[width * height];
        fixed (byte* output = _scratch)
            StbTrueType.stbtt_MakeGlyphBitmapSubpixel(_info, output, width, height, width, scale, scale, 0f, 0f, index);
        var (page, ax, ay) = _atlas.Allocate(width, height);
        GlyphAtlas.Write(page, ax, ay, _scratch, width, height);
        return new Glyph(index, page, ax, ay, width, height, x0, y0, advance * scale);
    }
}
