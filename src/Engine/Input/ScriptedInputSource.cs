using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Input written by a test: keys and buttons stay held until released, the pointer stays where it was put, and
/// wheel movement is reported in the next frame only.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly bool[] _keys = new bool[InputFrame.KeyCount];
    private readonly bool[] _buttons = new bool[InputFrame.MouseButtonCount];
    private Vector2 _pointer;
    private Vector2 _wheel;

    /// <summary>Screen size reported with each frame; the runtime's screen size when left at 0.</summary>
    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public void Press(KeyCode key) => _keys[(int)key] = true;

    public void Release(KeyCode key) => _keys[(int)key] = false;

    public void PressMouse(int button) => _buttons[button] = true;

    public void ReleaseMouse(int button) => _buttons[button] = false;

    /// <summary>Puts the pointer at a position in pixels with y measured from the bottom, as Input reports it.</summary>
    public void MovePointer(Vector2 bottomUp) => _pointer = bottomUp;

    /// <summary>Moves the pointer by a delta in pixels (y up positive).</summary>
    public void MovePointerBy(Vector2 delta) => _pointer += delta;

    /// <summary>Turns the wheel by notches (forward positive) for the next frame.</summary>
    public void Scroll(float notches) => _wheel.Y += notches;

    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
    }

    void IInputSource.Read(InputFrame frame)
    {
        Array.Copy(_keys, frame.Keys, _keys.Length);
        Array.Copy(_buttons, frame.MouseButtons, _buttons.Length);
        int height = ScreenHeight > 0 ? ScreenHeight : frame.ScreenHeight;
        if (ScreenWidth > 0)
            frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = height;
        frame.PointerTopLeft = new Vector2(_pointer.X, height - _pointer.Y);
        frame.Wheel = _wheel;
        _wheel = Vector2.Zero;
    }
}
