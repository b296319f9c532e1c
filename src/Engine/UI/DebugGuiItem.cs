using Engine.Mathematics;

namespace Engine.UI;

/// <summary>One thing the debug GUI drew in a frame: a label, a box or a button, in window pixels (top-left origin).</summary>
public readonly record struct DebugGuiItem(DebugGuiKind Kind, Rect Rect, string Text, Color Color, int FontSize, TextAnchor Alignment, bool Wrap);
