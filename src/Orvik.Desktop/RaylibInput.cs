/*
 * Reads raylib's devices and writes them into the caller's InputState, translating key and button
 * codes through static tables built once. A poll goes in a fixed order: focus, keys, mouse, typed
 * text, then gamepad, and it returns early when the window is unfocused or no pad is connected.
 * All that is remembered between polls is whether the window had focus, so that held input is
 * released once when focus goes.
 */
using System.Numerics;
using Orvik.Platform.Input;
using Raylib_cs;
using GamepadAxis = Orvik.Platform.Input.GamepadAxis;
using GamepadButton = Orvik.Platform.Input.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;

namespace Orvik.Desktop;

/// <summary>Copies the window's keyboard, mouse and first gamepad into the world's input state once a frame.</summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Must stay above ByRaylib: static fields initialise in textual order, and that one is built
    /// from this.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Rl)[] Keys = BuildKeys();

    /// <summary>
    /// Translates the press queue's codes. ToDictionary throws on a repeated key, so a KeyboardKey
    /// may appear only once in BuildKeys.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Keys.ToDictionary(static k => k.Rl, static k => k.Key);

    /// <summary>
    /// Face buttons pair by position, so A is the bottom one. LeftTrigger1 and RightTrigger1 are
    /// the bumpers; the analogue triggers are read as axes in Poll.
    /// </summary>
    private static readonly (GamepadButton Ours, RlButton Rl)[] Buttons =
    {
        (GamepadButton.A, RlButton.RightFaceDown),
        (GamepadButton.B, RlButton.RightFaceRight),
        (GamepadButton.X, RlButton.RightFaceLeft),
        (GamepadButton.Y, RlButton.RightFaceUp),
        (GamepadButton.LeftBumper, RlButton.LeftTrigger1),
        (GamepadButton.RightBumper, RlButton.RightTrigger1),
        (GamepadButton.Back, RlButton.MiddleLeft),
        (GamepadButton.Guide, RlButton.Middle),
        (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb),
        (GamepadButton.RightStick, RlButton.RightThumb),
        (GamepadButton.DPadUp, RlButton.LeftFaceUp),
        (GamepadButton.DPadDown, RlButton.LeftFaceDown),
        (GamepadButton.DPadLeft, RlButton.LeftFaceLeft),
        (GamepadButton.DPadRight, RlButton.LeftFaceRight),
    };

    /// <summary>
    /// Starts true, so a window that opens unfocused still gets one ReleaseAll on its first poll.
    /// </summary>
    private bool hadFocus = true;

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Counting along works only while both enums number these runs consecutively and in the
        // same order: i = 2 pairs C with C. The digit, keypad and function key loops rely on the
        // same.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // These are paired by hand, as some names differ between the enums, such as BackQuote and
        // Grave.
        list.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right),
            (Key.Insert, KeyboardKey.Insert), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End), (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Quote, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.BackQuote, KeyboardKey.Grave), (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd),
            (Key.KeypadMinus, KeyboardKey.KpSubtract), (Key.KeypadMultiply, KeyboardKey.KpMultiply),
            (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.Pause, KeyboardKey.Pause), (Key.PrintScreen, KeyboardKey.PrintScreen),
        });
        return list.ToArray();
    }

    public void Poll(InputState state, int screenHeight)
    {
        bool focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Without this a key held while switching windows would stay down, since the return
            // below skips reading its release.
            if (hadFocus) state.ReleaseAll();
            hadFocus = false;
            return;
        }
        hadFocus = true;

        // The queue keeps a key pressed and let go within one window frame, which the held state has already lost.
        for (var rl = (KeyboardKey)Raylib.GetKeyPressed(); rl != KeyboardKey.Null; rl = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // Keys missing from the table are dropped. This loop must come before the held-state
            // pass: the other way round, a tapped key would stay down until the next poll.
            if (ByRaylib.TryGetValue(rl, out var key)) state.SetKey(key, true);
        }
        foreach (var (key, rl) in Keys) state.SetKey(key, Raylib.IsKeyDown(rl));

        var m = Raylib.GetMousePosition();
        // Raylib counts y down from the top, while the state gets it counted up from the bottom:
        // at height 720, a y of 20 becomes 700.
        state.SetMousePosition(new Vector2(m.X, screenHeight - m.Y));
        state.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        state.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        state.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) state.AddScroll(wheel);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Control codes below 32 are left out, as are surrogates and values above 0x10FFFF,
            // for which ConvertFromUtf32 throws. A code point above 0xFFFF becomes two chars.
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) state.AddText(char.ConvertFromUtf32(c));
        }
        // The character queue does not carry Backspace or Enter, so they are added as text here.
        // Backspace follows the keyboard's repeat; Enter counts once per press.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) state.AddText("\b");
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) state.AddText("\n");

        bool pad = Raylib.IsGamepadAvailable(0);
        state.SetGamepadConnected(pad);
        // Without a pad the buttons and axes are not written; the state only learns that none is
        // connected.
        if (!pad) return;
        foreach (var (ours, rl) in Buttons) state.SetGamepadButton(ours, Raylib.IsGamepadButtonDown(0, rl));
        state.SetGamepadAxis(GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, RlAxis.LeftX));
        // Raylib reports a stick pushed up as negative, so the sign is turned to make up positive.
        state.SetGamepadAxis(GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(0, RlAxis.LeftY));
        state.SetGamepadAxis(GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(0, RlAxis.RightX));
        state.SetGamepadAxis(GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(0, RlAxis.RightY));
        // Triggers rest at -1 and are fully pulled at 1.
        state.SetGamepadAxis(GamepadAxis.LeftTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.LeftTrigger) + 1f) * 0.5f);
        // Adding 1 and halving maps rest to 0, half pull to 0.5 and full pull to 1.
        state.SetGamepadAxis(GamepadAxis.RightTrigger, (Raylib.GetGamepadAxisMovement(0, RlAxis.RightTrigger) + 1f) * 0.5f);
    }
}
