/*
 * Checks text layout without drawing: colour tags, line breaking, alignment and the glyphs of the
 * default font. Each test opens a HeadlessHost first, then lays strings out through Lay and
 * compares widths, line counts or quads of two layouts, so few expectations depend on the font's
 * exact metrics.
 */
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests
{
    /// <summary>
    /// Lays text out at size 20 in a box 200 high; the default width of 1000 is wide enough that
    /// short strings wrap only when a test narrows it.
    /// </summary>
    private static TextLayout Lay(string text, float width = 1000, bool wrap = true, TextAnchor anchor = TextAnchor.UpperLeft, bool rich = true)
    {
        var layout = new TextLayout();
        layout.Update(Font.Default!, text, 20, width, 200, anchor, wrap, rich, 1f);
        return layout;
    }

    [Fact]
    public void ATransparentRunDrawsNothingButKeepsItsWidth()
    {
        using var host = new HeadlessHost();
        var plain = Lay("加载中...");
        var hidden = Lay("加载中<color=#00000000>...</color>");
        Assert.Equal(plain.Width, hidden.Width);
        Assert.Equal(plain.CharCount, hidden.CharCount);
        // CharIndex counts characters without the tags: 加载中 takes 0 to 2, so the dots are 3 to 5.
        // They keep their quads and are hidden by alpha 0 alone, which is why the widths agree.
        var dots = hidden.Quads.Where(q => q.CharIndex >= 3).ToList();
        Assert.Equal(3, dots.Count);
        Assert.All(dots, q => Assert.True(q.HasMarkupColor && q.MarkupColor.A == 0f));
        Assert.Equal(plain.Quads.Select(q => q.X), hidden.Quads.Select(q => q.X));
    }

    /// <summary>
    /// A tag that is not understood stays as text: all 16 characters of the size example count. For
    /// the bad colour the opening tag's 12 characters and the "a" make 13, while the closing tag is
    /// still swallowed. With rich text off every character counts.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>红</color>", 1, true)]
    [InlineData("<b>粗</b><i>斜</i>", 2, false)]
    [InlineData("<size=3>a</size>", 16, false)]
    [InlineData("<color=#XYZ>a</color>", 13, false)]
    public void MarkUpIsReadOnlyForKnownTags(string text, int chars, bool coloured)
    {
        using var host = new HeadlessHost();
        var layout = Lay(text);
        Assert.Equal(chars, layout.CharCount);
        Assert.Equal(coloured, layout.Quads.Any(q => q.HasMarkupColor));
        Assert.Equal(text.Length, Lay(text, rich: false).CharCount);
    }

    [Fact]
    public void WrapsChineseBetweenCharactersAndLatinAtBlanks()
    {
        using var host = new HeadlessHost();
        float cjk = Lay("中").Width;
        // Three and a half character widths hold three characters, so nine need three lines.
        Assert.Equal(3, Lay("一二三四五六七八九", width: cjk * 3.5f).LineCount);
        // One unit more than "alpha beta" needs, so rounding cannot push "beta" down; "gamma" goes
        // to line two.
        var latin = Lay("alpha beta gamma", width: Lay("alpha beta").Width + 1);
        Assert.Equal(2, latin.LineCount);
        Assert.Equal(1, Lay("alpha beta gamma", width: 10, wrap: false).LineCount);
        Assert.Equal(2, Lay("上\n下").LineCount);
    }

    [Fact]
    public void AlignmentPlacesLinesInTheRectangle()
    {
        using var host = new HeadlessHost();
        var left = Lay("文字", width: 300, anchor: TextAnchor.UpperLeft);
        var centre = Lay("文字", width: 300, anchor: TextAnchor.MiddleCenter);
        var right = Lay("文字", width: 300, anchor: TextAnchor.LowerRight);
        float width = left.Width;
        // The spare width is 300 minus the text's own: centring shifts by half of it, right
        // alignment by all of it. Precision 0 compares whole units.
        Assert.Equal(left.Quads[0].X + (300 - width) / 2, centre.Quads[0].X, 0);
        Assert.Equal(left.Quads[0].X + (300 - width), right.Quads[0].X, 0);
        Assert.True(centre.Quads[0].Y > left.Quads[0].Y && right.Quads[0].Y > centre.Quads[0].Y);
    }

    [Fact]
    public void TheDefaultFontCoversSimplifiedTraditionalKanaAndLatin()
    {
        using var host = new HeadlessHost();
        var font = Font.Default!;
        foreach (char c in "简體かなカナAz09%…，。")
            Assert.True(font.HasGlyph(c), $"no glyph for {c}");
    }
}
