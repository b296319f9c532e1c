/*
 * Keeps a number inside a range and mirrors it in the anchors of a fill and a handle rectangle.
 * Value's setter is the central path: it clamps, stores, updates the visuals and then raises the
 * event. Changes to the limits, to rounding, to NormalizedValue and by the pointer all go through
 * it, so they follow the same rules.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum (0 to 1 by default). The fill rectangle's right anchor follows the
/// value's fraction, so at 0.5 the fill covers half its parent. Dragging with the pointer sets the value.
/// </summary>
public sealed class Slider : Selectable
{
    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;

    /// <summary>Raised with the new value when it changes.</summary>
    public event Action<float>? ValueChanged;

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            // Assigning the value to itself puts it through the new rule, and raises the event if
            // that alters it.
            Value = _value;
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Value = _value;
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Value = _value;
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            float clamped = Clamp(value);
            bool changed = clamped != _value;
            _value = clamped;
            // Visuals are refreshed even when the value is unchanged, because a new limit can move
            // its fraction. They come before the event, so listeners see the updated anchors.
            UpdateVisuals();
            if (changed)
                ValueChanged?.Invoke(clamped);
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // An empty range would divide by zero, so it reads as 0.
        get => _maxValue == _minValue ? 0f : (_value - _minValue) / (_maxValue - _minValue);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    protected override void OnCreated()
    {
        // Writes the field directly, so fitting the initial value to the range raises no event.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    internal override void PointerDown(Vector2 canvasPoint) => PointerDrag(canvasPoint);

    internal override void PointerDrag(Vector2 canvasPoint)
    {
        // Measures against the fill's parent, the area the fill's anchors are fractions of, or the
        // slider's own rectangle when that is not available.
        var area = _fillRect?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (area is null)
            return;
        var rect = area.CanvasRect;
        // With the area at X 100 and 200 wide, a pointer at 150 gives 0.25, which is 2.5 in a
        // range of 0 to 10. Points beyond the ends stick to them.
        if (rect.Width > 0)
            NormalizedValue = Math.Clamp((canvasPoint.X - rect.X) / rect.Width, 0f, 1f);
    }

    private float Clamp(float value)
    {
        // The limits may be given in either order; Math.Clamp throws when its minimum exceeds its
        // maximum.
        float min = Math.Min(_minValue, _maxValue), max = Math.Max(_minValue, _maxValue);
        value = Math.Clamp(value, min, max);
        return _wholeNumbers ? MathF.Round(value) : value;
    }

    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        if (_fillRect is not null)
        {
            _fillRect.AnchorMin = _fillRect.AnchorMin with { X = 0f };
            _fillRect.AnchorMax = _fillRect.AnchorMax with { X = t };
        }
        if (_handleRect is not null)
        {
            _handleRect.AnchorMin = _handleRect.AnchorMin with { X = t };
            _handleRect.AnchorMax = _handleRect.AnchorMax with { X = t };
        }
    }
}
