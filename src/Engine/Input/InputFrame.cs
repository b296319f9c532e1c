using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What an input source reports for one frame: which keys and mouse buttons are held, the pointer position in
/// pixels from the window's top-left corner, and the wheel movement in notches (forward positive).
/// </summary>
public sealed class InputFrame
{
    internal static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    public const int MouseButtonCount = 3;

    public bool[] Keys { get; } = new bool[KeyCount];

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool[] MouseButtons { get; } = new bool[MouseButtonCount];

    /// <summary>Pointer position in pixels, x to the right and y down from the top-left corner.</summary>
    public Vector2 PointerTopLeft { get; set; }

    /// <summary>Wheel movement since the last frame in notches; y forward (away from the user) positive.</summary>
    public Vector2 Wheel { get; set; }

    /// <summary>Height of the window in pixels, to turn pointer positions bottom-up.</summary>
    public int ScreenHeight { get; set; }

    public int ScreenWidth { get; set; }

    internal void CopyTo(InputFrame target)
    {
        Array.Copy(Keys, target.Keys, Keys.Length);
        Array.Copy(MouseButtons, target.MouseButtons, MouseButtons.Length);
        target.PointerTopLeft = PointerTopLeft;
        target.Wheel = Wheel;
        target.ScreenHeight = ScreenHeight;
        target.ScreenWidth = ScreenWidth;
    }
}
