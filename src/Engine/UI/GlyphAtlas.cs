using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Glyph bitmaps packed on shelves into RGBA pages (RGB white, alpha coverage: straight alpha, as the 2D batch
/// blends). A full page starts a new one.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly List<Texture> _pages = new();
    private readonly string _name;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;

    public GlyphAtlas(string name) => _name = name;

    public IReadOnlyList<Texture> Pages => _pages;

    /// <summary>Finds room for a width × height bitmap; returns its page and corner.</summary>
    public (Texture Page, int X, int Y) Allocate(int width, int height)
    {
        if (width + 2 * Padding > PageSize || height + 2 * Padding > PageSize)
            throw new ArgumentException($"A glyph of {width}x{height} pixels does not fit an atlas page.");
        if (_pages.Count == 0)
            NewPage();
        if (_shelfX + width + Padding > PageSize)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        if (_shelfY + height + Padding > PageSize)
            NewPage();
        int x = _shelfX;
        int y = _shelfY;
        _shelfX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return (_pages[^1], x, y);
    }

    /// <summary>Writes a coverage bitmap into a page and marks that region for upload.</summary>
    public static void Write(Texture page, int x, int y, ReadOnlySpan<byte> coverage, int width, int height)
    {
        var pixels = page.Pixels;
        for (int row = 0; row < height; row++)
        {
            int dst = ((y + row) * page.Width + x) * 4;
            int src = row * width;
            for (int col = 0; col < width; col++)
            {
                pixels[dst] = 255;
                pixels[dst + 1] = 255;
                pixels[dst + 2] = 255;
                pixels[dst + 3] = coverage[src + col];
                dst += 4;
            }
        }
        page.MarkChanged(x, y, width, height);
    }

    private void NewPage()
    {
        var page = new Texture(PageSize, PageSize, $"{_name} glyphs {_pages.Count}");
        // Transparent white, so filtering at glyph edges does not pull in black.
        var p = page.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            p[i] = 255;
            p[i + 1] = 255;
            p[i + 2] = 255;
        }
        _pages.Add(page);
        _shelfX = Padding;
        _shelfY = Padding;
        _shelfHeight = 0;
    }
}
