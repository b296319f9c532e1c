using Engine.Mathematics;

namespace Engine.UI;

/// <summary>How the debug GUI draws a text: font size in pixels, colour (multiplied by the content colour), alignment.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;

    public Color TextColor { get; set; } = Color.White;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; }
}
