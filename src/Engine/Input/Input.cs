using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>Keyboard, mouse and named axes of the current runtime (see <see cref="InputState"/>).</summary>
public static class Input
{
    private static InputState State => InputState.Of(EngineRuntime.Current);

    /// <summary>Pointer position in pixels, y from the bottom; z is 0.</summary>
    public static Vector3 MousePosition => new(State.MousePosition, 0f);

    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    /// <summary>Held: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static float GetAxis(string name) => State.GetAxis(name);
}
