using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A text label: font (the built-in CJK font when none), size in canvas units, colour, alignment, wrapping and
/// colour mark-up (&lt;color=#RRGGBBAA&gt;...&lt;/color&gt;; a run with alpha 00 is invisible but keeps its width).
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] private string _text = "";
    [SerializeField] private Font? _font;
    [SerializeField] private int _fontSize = 24;
    [SerializeField] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool _wrap = true;
    [SerializeField] private bool _richText = true;
    [SerializeField] private float _lineSpacing = 1f;

    private readonly TextLayout _layout = new();

    /// <summary>The text shown, mark-up included. Null reads as empty.</summary>
    public string Value
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Font? Font
    {
        get => _font;
        set => _font = value;
    }

    public int FontSize
    {
        get => _fontSize;
        set => _fontSize = Math.Max(1, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => _alignment = value;
    }

    /// <summary>Wrap at blanks and between CJK characters to the rectangle's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => _wrap = value;
    }

    /// <summary>Interpret colour mark-up.</summary>
    public bool RichText
    {
        get => _richText;
        set => _richText = value;
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = value;
    }

    /// <summary>Lays the text out for its current rectangle and canvas (no window needed); null without a font.</summary>
    internal TextLayout? LayoutNow()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        var rect = UiLayout.ToScreen(GameObject, (GetComponent<RectTransform>()?.CanvasRect) ?? default);
        return Layout(rect, canvas?.ScaleFactor ?? 1f);
    }

    internal override void Draw(IUiDrawer drawer, in Rect screenRect, float canvasScale, float alpha)
    {
        var layout = Layout(screenRect, canvasScale);
        if (layout is null)
            return;
        var baseColor = DrawColor(alpha);
        var tint = Tint;
        float left = MathF.Round(screenRect.X);
        float top = MathF.Round(screenRect.Y);
        var quads = layout.Quads;
        for (int i = 0; i < quads.Count; i++)
        {
            var quad = quads[i];
            var color = baseColor;
            if (quad.HasMarkupColor)
            {
                var m = quad.MarkupColor * tint;
                color = m with { A = m.A * alpha };
            }
            if (color.A <= 0f)
                continue;
            var page = quad.Page;
            var uv = new Rect(quad.Source.X / page.Width, quad.Source.Y / page.Height, quad.Source.Width / page.Width, quad.Source.Height / page.Height);
            drawer.DrawTexture(page, new Rect(left + quad.X, top + quad.Y, quad.Source.Width, quad.Source.Height), uv, color);
        }
    }

    private TextLayout? Layout(in Rect screenRect, float canvasScale)
    {
        var font = _font is not null && !_font.IsDestroyed ? _font : Font.Default;
        if (font is null)
            return null;
        int pixelSize = Math.Max(1, (int)MathF.Round(_fontSize * canvasScale));
        _layout.Update(font, _text, pixelSize, screenRect.Width, screenRect.Height, _alignment, _wrap, _richText, _lineSpacing);
        return _layout;
    }
}
