using Orvik.Platform.Input;

namespace Orvik.Game.Controls;

/// <summary>
/// One physical input an action listens to: a key, a gamepad button, or one direction of a gamepad axis (a stick
/// half or a trigger, read 0..1). Keys and buttons convert implicitly, so <c>map.Bind(action, Key.W, Key.UpArrow)</c> reads.
/// </summary>
public readonly record struct InputBinding
{
    private InputBinding(BindingKind kind, Key key, GamepadButton button, GamepadAxis axis, bool negative)
    {
        Kind = kind;
        Key = key;
        Button = button;
        Axis = axis;
        Negative = negative;
    }

    public BindingKind Kind { get; }

    public Key Key { get; }

    public GamepadButton Button { get; }

    public GamepadAxis Axis { get; }

    /// <summary>For an axis: listens to its negative half (left or down) instead of the positive one.</summary>
    public bool Negative { get; }

    public static InputBinding Of(Key key) => new(BindingKind.Key, key, default, default, false);

    public static InputBinding Of(GamepadButton button) => new(BindingKind.GamepadButton, Key.None, button, default, false);

    /// <summary>The axis from 0 towards +1 (right, up, a pulled trigger).</summary>
    public static InputBinding Plus(GamepadAxis axis) => new(BindingKind.GamepadAxis, Key.None, default, axis, false);

    /// <summary>The axis from 0 towards −1 (left, down).</summary>
    public static InputBinding Minus(GamepadAxis axis) => new(BindingKind.GamepadAxis, Key.None, default, axis, true);

    public static implicit operator InputBinding(Key key) => Of(key);

    public static implicit operator InputBinding(GamepadButton button) => Of(button);

    public override string ToString() => Kind switch
    {
        BindingKind.Key => Key.ToString(),
        BindingKind.GamepadButton => "Pad " + Button,
        _ => "Pad " + Axis + (Axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? "" : Negative ? "-" : "+"),
    };
}
