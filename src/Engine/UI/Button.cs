using Engine.Mathematics;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// A button: pressing and releasing the left mouse button over it (on its graphic or a child's) raises
/// <see cref="OnClick"/> on the main thread, in the frame's input step. Its target graphic is tinted while
/// pressed and while not interactable.
/// </summary>
public sealed class Button : Selectable
{
    [SerializeField] private ButtonClickedEvent _onClick = new();
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private Color _normalColor = Color.White;
    [SerializeField] private Color _pressedColor = new(0.78f, 0.78f, 0.78f);
    [SerializeField] private Color _disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _pressed;

    public ButtonClickedEvent OnClick => _onClick;

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set => _targetGraphic = value;
    }

    protected override void OnCreated() => _targetGraphic ??= GetComponent<Graphic>();

    protected override void OnFrame()
    {
        if (_targetGraphic is not null)
            _targetGraphic.Tint = !IsInteractable() ? _disabledColor : _pressed ? _pressedColor : _normalColor;
    }

    protected override void OnDeactivated() => _pressed = false;

    internal override void PointerDown(System.Numerics.Vector2 canvasPoint) => _pressed = true;

    internal override void PointerUp(bool inside)
    {
        bool wasPressed = _pressed;
        _pressed = false;
        if (wasPressed && inside && IsInteractable())
            _onClick.Invoke();
    }
}
