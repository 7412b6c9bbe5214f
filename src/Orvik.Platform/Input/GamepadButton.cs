namespace Orvik.Platform.Input;

/// <summary>Gamepad buttons by position on an Xbox-style pad.</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper,
    Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}
