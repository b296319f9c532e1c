using System.Numerics;
using Engine.App;
using Engine.Core;
using Engine.Loop;

namespace Engine.Input;

/// <summary>
/// The input of one runtime, read once at the start of each frame from its <see cref="Source"/> and constant for
/// the rest of the frame. Without a source nothing is held.
/// </summary>
public sealed class InputState : IFramePoller
{
    /// <summary>Axis units per pixel of pointer movement ("Mouse X", "Mouse Y").</summary>
    public const float MouseAxisPerPixel = 0.1f;

    /// <summary>Axis units per wheel notch ("Mouse ScrollWheel").</summary>
    public const float WheelAxisPerNotch = 0.1f;

    private readonly EngineRuntime _runtime;
    private readonly InputFrame _current = new();
    private readonly InputFrame _previous = new();
    private bool _hasPrevious;

    internal InputState(EngineRuntime runtime)
    {
        _runtime = runtime;
        runtime.Loop.AddPoller(this);
    }

    public static InputState Of(EngineRuntime runtime) => runtime.GetService(static r => new InputState(r));

    public IInputSource? Source { get; set; }

    /// <summary>Pointer position in pixels, y measured from the bottom of the window.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement since the last frame in pixels, y up positive.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches this frame, y forward positive.</summary>
    public Vector2 MouseScrollDelta => _current.Wheel;

    public bool GetKey(KeyCode key) => _current.Keys[(int)key];

    public bool GetKeyDown(KeyCode key) => _current.Keys[(int)key] && !_previous.Keys[(int)key];

    public bool GetKeyUp(KeyCode key) => !_current.Keys[(int)key] && _previous.Keys[(int)key];

    public bool GetMouseButton(int button) => InRange(button) && _current.MouseButtons[button];

    public bool GetMouseButtonDown(int button) => InRange(button) && _current.MouseButtons[button] && !_previous.MouseButtons[button];

    public bool GetMouseButtonUp(int button) => InRange(button) && !_current.MouseButtons[button] && _previous.MouseButtons[button];

    /// <summary>
    /// Named axes: "Mouse X" and "Mouse Y" are the pointer movement this frame × 0.1 per pixel (right and up
    /// positive); "Mouse ScrollWheel" is the wheel × 0.1 per notch (forward positive); "Horizontal" (A/D, arrows)
    /// and "Vertical" (W/S, arrows) are −1, 0 or 1. An unknown name throws.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * MouseAxisPerPixel,
        "Mouse Y" => MouseDelta.Y * MouseAxisPerPixel,
        "Mouse ScrollWheel" => _current.Wheel.Y * WheelAxisPerNotch,
        "Horizontal" => KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        _ => throw new ArgumentException($"Input axis \"{name}\" is not set up.", nameof(name)),
    };

    void IFramePoller.Poll(FrameLoop loop)
    {
        _current.CopyTo(_previous);
        _current.ScreenWidth = _runtime.Screen.Width;
        _current.ScreenHeight = _runtime.Screen.Height;
        _current.Wheel = Vector2.Zero;
        if (Source is null)
        {
            Array.Clear(_current.Keys);
            Array.Clear(_current.MouseButtons);
        }
        else
        {
            Source.Read(_current);
        }
        var position = new Vector2(_current.PointerTopLeft.X, _current.ScreenHeight - _current.PointerTopLeft.Y);
        // The first frame has no earlier position: no movement rather than a jump from the origin.
        MouseDelta = _hasPrevious ? position - MousePosition : Vector2.Zero;
        MousePosition = position;
        _hasPrevious = true;
    }

    private float KeyAxis(KeyCode positive, KeyCode positiveAlt, KeyCode negative, KeyCode negativeAlt)
    {
        float value = 0f;
        if (GetKey(positive) || GetKey(positiveAlt))
            value += 1f;
        if (GetKey(negative) || GetKey(negativeAlt))
            value -= 1f;
        return value;
    }

    private static bool InRange(int button) => button >= 0 && button < InputFrame.MouseButtonCount;
}
