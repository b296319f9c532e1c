/*
 * Scripts key, button, pointer and wheel input and reads it back through the static Input class.
 * Start installs a ScriptedInputSource on a headless runtime; each test then changes the script,
 * runs a frame and only then reads, in that order. Held keys last until released, while presses,
 * pointer motion and wheel turns are expected to last a single frame.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;

namespace Engine.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through the using
    /// declaration right after the call.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputSource Script) Start()
    {
        var host = new HeadlessHost();
        var script = new ScriptedInputSource();
        InputState.Of(host.Runtime).Source = script;
        return (host, script);
    }

    [Fact]
    public void KeysAndButtonsReportHeldPressedAndReleasedFrames()
    {
        var (host, script) = Start();
        using var _ = host;
        script.Press(KeyCode.Space);
        script.PressMouse(1);
        host.RunFrame();
        Assert.True(Engine.Input.Input.GetKey(KeyCode.Space) && Engine.Input.Input.GetKeyDown(KeyCode.Space));
        Assert.True(Engine.Input.Input.GetMouseButton(1) && Engine.Input.Input.GetMouseButtonDown(1));
        // The script is unchanged, so the key is still held in this frame but no longer counts as
        // newly pressed.
        host.RunFrame();
        Assert.True(Engine.Input.Input.GetKey(KeyCode.Space));
        Assert.False(Engine.Input.Input.GetKeyDown(KeyCode.Space));
        script.Release(KeyCode.Space);
        script.ReleaseMouse(1);
        host.RunFrame();
        Assert.True(Engine.Input.Input.GetKeyUp(KeyCode.Space) && Engine.Input.Input.GetMouseButtonUp(1));
        Assert.False(Engine.Input.Input.GetKey(KeyCode.Space) || Engine.Input.Input.GetMouseButton(1));
        // A button that was never pressed reads as not held instead of throwing.
        Assert.False(Engine.Input.Input.GetMouseButton(7));
    }

    [Fact]
    public void MouseAxesArePixelsTimesATenthAndThePositionIsMeasuredFromTheBottom()
    {
        var (host, script) = Start();
        using var _ = host;
        script.MovePointer(new Vector2(100, 50));
        host.RunFrame();
        Assert.Equal(new Vector3(100, 50, 0), Engine.Input.Input.MousePosition);
        // The first known position is not motion: the pointer lands at x = 100, yet the axis reads
        // 0 and not 10.
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Mouse X"));
        script.MovePointerBy(new Vector2(30, -20));
        host.RunFrame();
        // 30 pixels times 0.1 gives 3, and -20 gives -2. The last argument compares to five
        // decimals, since a tenth is not exact in a float.
        Assert.Equal(3f, Engine.Input.Input.GetAxis("Mouse X"), 5);
        Assert.Equal(-2f, Engine.Input.Input.GetAxis("Mouse Y"), 5);
        host.RunFrame();
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void TheWheelAxisIsATenthPerNotchForOneFrame()
    {
        var (host, script) = Start();
        using var _ = host;
        script.Scroll(2);
        host.RunFrame();
        // Two notches give 0.2 on the axis, while MouseScrollDelta keeps the plain count of 2.
        Assert.Equal(0.2f, Engine.Input.Input.GetAxis("Mouse ScrollWheel"), 5);
        Assert.Equal(2f, Engine.Input.Input.MouseScrollDelta.Y);
        host.RunFrame();
        Assert.Equal(0f, Engine.Input.Input.GetAxis("Mouse ScrollWheel"));
    }

    /// <summary>
    /// Letters and arrows drive the same axes, and opposite keys cancel: A and D together give 0.
    /// The full value is there after one frame, with no gradual rise.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.D }, "Horizontal", 1f)]
    [InlineData(new[] { KeyCode.LeftArrow }, "Horizontal", -1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, "Horizontal", 0f)]
    [InlineData(new[] { KeyCode.W }, "Vertical", 1f)]
    [InlineData(new[] { KeyCode.DownArrow }, "Vertical", -1f)]
    [InlineData(new KeyCode[0], "Vertical", 0f)]
    public void KeyAxesAreMinusOneZeroOrOne(KeyCode[] held, string axis, float expected)
    {
        var (host, script) = Start();
        using var _ = host;
        foreach (var key in held)
            script.Press(key);
        host.RunFrame();
        Assert.Equal(expected, Engine.Input.Input.GetAxis(axis));
    }

    [Fact]
    public void AnUnknownAxisThrowsAndNoSourceHoldsNothing()
    {
        // Start is not used here, so the frame runs without a scripted source and keys must still
        // read as not held.
        using var host = new HeadlessHost();
        host.RunFrame();
        Assert.Throws<ArgumentException>(() => Engine.Input.Input.GetAxis("Jump"));
        Assert.False(Engine.Input.Input.GetKey(KeyCode.A));
    }
}
