using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A screen-space canvas: everything under it is laid out in canvas units and drawn after the cameras. The
/// canvas scales a reference resolution to the window, matching width (0) or height (1) or between.
/// </summary>
public sealed class Canvas : Component
{
    [SerializeField] private Vector2 _referenceResolution = new(1280f, 720f);
    [SerializeField] private float _matchWidthOrHeight = 0.5f;
    [SerializeField] private int _sortingOrder;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value;
    }

    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Canvases with a higher order draw later (on top).</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = UiLayout.ScreenSize(EngineRuntime.Current);
            if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
                return 1f;
            float logWidth = MathF.Log2(screen.X / _referenceResolution.X);
            float logHeight = MathF.Log2(screen.Y / _referenceResolution.Y);
            return MathF.Pow(2f, logWidth + (logHeight - logWidth) * Math.Clamp(_matchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>The whole window in canvas units.</summary>
    public Rect RootRect
    {
        get
        {
            var screen = UiLayout.ScreenSize(EngineRuntime.Current);
            float scale = ScaleFactor;
            return new Rect(0, 0, screen.X / scale, screen.Y / scale);
        }
    }

    protected override void OnActivated() => UiSystem.Of(EngineRuntime.Current).AddCanvas(this);

    protected override void OnDeactivated() => UiSystem.Of(EngineRuntime.Current).RemoveCanvas(this);
}
