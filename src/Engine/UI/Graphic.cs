using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Base of drawn UI widgets: a colour, and whether the pointer can hit it.</summary>
public abstract class Graphic : Component
{
    [SerializeField] private Color _color = Color.White;
    [SerializeField] private bool _raycastTarget = true;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>A multiplier that selectables (button tints) apply on top of <see cref="Color"/>.</summary>
    internal Color Tint { get; set; } = Color.White;

    /// <summary>Draws in window pixels; <paramref name="alpha"/> is the product of the fade groups above.</summary>
    internal abstract void Draw(IUiDrawer drawer, in Rect screenRect, float canvasScale, float alpha);

    internal Color DrawColor(float alpha)
    {
        var c = _color * Tint;
        return c with { A = c.A * alpha };
    }
}
