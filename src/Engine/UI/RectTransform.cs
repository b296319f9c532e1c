using System.Numerics;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A UI rectangle relative to its parent's: anchors (fractions of the parent, 0 to 1), a pivot (fraction of
/// itself), a size delta added to the anchored size and an offset of the pivot from the anchors, all in canvas
/// units with y up. The object's local scale (x, y) scales it and everything below it about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    [SerializeField] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] private Vector2 _sizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 _anchoredPosition;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    /// <summary>Stretches to fill the parent (anchors 0 and 1, no size delta or offset).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in its parent's local units, before its own scale.</summary>
    public Rect LocalRectIn(Rect parent)
    {
        var anchorMin = parent.Min + parent.Size * _anchorMin;
        var anchorMax = parent.Min + parent.Size * _anchorMax;
        var size = anchorMax - anchorMin + _sizeDelta;
        var pivotPoint = anchorMin + (anchorMax - anchorMin) * _pivot + _anchoredPosition;
        var min = pivotPoint - size * _pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in canvas units (y up from the canvas's bottom edge), after every scale above it.</summary>
    public Rect CanvasRect
    {
        get
        {
            var layout = UiLayout.Resolve(GameObject, out var mapping);
            return Rect.FromMinMax(mapping.Apply(layout.Min), mapping.Apply(layout.Max));
        }
    }

    /// <summary>The rectangle in window pixels, x right and y down from the top-left corner.</summary>
    public Rect ScreenRect => UiLayout.ToScreen(GameObject, CanvasRect);
}
