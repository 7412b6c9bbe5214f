using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Input;

/// <summary>
/// What the player does this frame, for game code: keys, the pointer and touches, tilt and the gamepad.
/// Reads the current world's <see cref="InputSystem"/>. Screen positions are pixels from the bottom-left, y up.
/// </summary>
public static class Input
{
    private static readonly InputState Idle = new();

    public static InputState State => World.Current?.GetSystem<InputSystem>().State ?? Idle;

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static Vector2 MousePosition => State.MousePosition;

    public static float MouseScroll => State.MouseScroll;

    /// <summary>Characters typed this frame; backspace is '\b', enter is '\n'.</summary>
    public static string InputString => State.TypedText;

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static IReadOnlyList<Touch> Touches => State.Touches;

    /// <summary>Device acceleration in g (x to the right, y up the screen).</summary>
    public static Vector3 Acceleration => State.Acceleration;

    public static bool GamepadConnected => State.GamepadConnected;

    public static bool GetGamepadButton(GamepadButton b) => State.GetGamepadButton(b);

    public static bool GetGamepadButtonDown(GamepadButton b) => State.GetGamepadButtonDown(b);

    public static bool GetGamepadButtonUp(GamepadButton b) => State.GetGamepadButtonUp(b);

    public static float GetGamepadAxis(GamepadAxis a) => State.GetGamepadAxis(a);
}
