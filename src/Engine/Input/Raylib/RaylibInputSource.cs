using System.Numerics;
using Raylib_cs;

namespace Engine.Input.Raylib;

/// <summary>
/// Reads the window's keyboard and mouse through Raylib (which polls them in EndDrawing). The pointer is reported in
/// the rendered frame's pixels, so it meets the UI where the frame is scaled into the window.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly KeyboardKey[] s_keys = BuildKeyMap();

    /// <summary>Where the rendered frame sits in the window; the host sets it each frame.</summary>
    public Loop.Letterbox Frame { get; set; }

    public void Read(InputFrame frame)
    {
        for (int i = 1; i < s_keys.Length; i++)
            frame.Keys[i] = s_keys[i] != KeyboardKey.Null && Raylib_cs.Raylib.IsKeyDown(s_keys[i]);
        frame.MouseButtons[0] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtons[1] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtons[2] = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        // Window pixels (the drawable's, as X11 reports them) to the frame's.
        frame.PointerTopLeft = Frame.ToRender(Raylib_cs.Raylib.GetMousePosition());
        frame.Wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        frame.ScreenWidth = Frame.RenderWidth;
        frame.ScreenHeight = Frame.RenderHeight;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[InputFrame.KeyCount];
        void Set(KeyCode code, KeyboardKey key) => map[(int)code] = key;
        Set(KeyCode.Backspace, KeyboardKey.Backspace);
        Set(KeyCode.Tab, KeyboardKey.Tab);
        Set(KeyCode.Return, KeyboardKey.Enter);
        Set(KeyCode.Escape, KeyboardKey.Escape);
        Set(KeyCode.Space, KeyboardKey.Space);
        Set(KeyCode.Delete, KeyboardKey.Delete);
        Set(KeyCode.Insert, KeyboardKey.Insert);
        Set(KeyCode.Home, KeyboardKey.Home);
        Set(KeyCode.End, KeyboardKey.End);
        Set(KeyCode.PageUp, KeyboardKey.PageUp);
        Set(KeyCode.PageDown, KeyboardKey.PageDown);
        Set(KeyCode.UpArrow, KeyboardKey.Up);
        Set(KeyCode.DownArrow, KeyboardKey.Down);
        Set(KeyCode.LeftArrow, KeyboardKey.Left);
        Set(KeyCode.RightArrow, KeyboardKey.Right);
        for (int i = 0; i <= 9; i++)
            Set(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
        for (int i = 0; i < 26; i++)
            Set(KeyCode.A + i, KeyboardKey.A + i);
        for (int i = 0; i < 12; i++)
            Set(KeyCode.F1 + i, KeyboardKey.F1 + i);
        Set(KeyCode.LeftShift, KeyboardKey.LeftShift);
        Set(KeyCode.RightShift, KeyboardKey.RightShift);
        Set(KeyCode.LeftControl, KeyboardKey.LeftControl);
        Set(KeyCode.RightControl, KeyboardKey.RightControl);
        Set(KeyCode.LeftAlt, KeyboardKey.LeftAlt);
        Set(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Set(KeyCode.Minus, KeyboardKey.Minus);
        Set(KeyCode.Equals, KeyboardKey.Equal);
        Set(KeyCode.Comma, KeyboardKey.Comma);
        Set(KeyCode.Period, KeyboardKey.Period);
        Set(KeyCode.Slash, KeyboardKey.Slash);
        Set(KeyCode.BackQuote, KeyboardKey.Grave);
        return map;
    }
}
