using System.Numerics;
using Engine.Scenes;
using Engine.UI;

namespace Client.GameStart;

/// <summary>
/// Centres the visible buttons of the patch dialog side by side, so a dialog with one button shows it in the
/// middle and one with two shows them as a pair. Runs after the frame's updates, before drawing.
/// </summary>
public sealed class DialogButtonRow : Component
{
    /// <summary>Gap between neighbouring buttons, in canvas units.</summary>
    public float spacing = 40f;

    private readonly List<RectTransform> _visible = new();

    protected override void OnLateFrame() => Arrange();

    public void Arrange()
    {
        _visible.Clear();
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } rect)
                _visible.Add(rect);
        }
        float total = 0f;
        foreach (var rect in _visible)
            total += rect.SizeDelta.X;
        total += spacing * Math.Max(0, _visible.Count - 1);
        float x = -total / 2f;
        foreach (var rect in _visible)
        {
            float width = rect.SizeDelta.X;
            rect.AnchorMin = new Vector2(0.5f, 0.5f);
            rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2(x + width * rect.Pivot.X, rect.AnchoredPosition.Y);
            x += width + spacing;
        }
    }
}
