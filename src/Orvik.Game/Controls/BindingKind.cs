namespace Orvik.Game.Controls;

public enum BindingKind
{
    Key,
    GamepadButton,

    /// <summary>One half of a stick axis, or a trigger.</summary>
    GamepadAxis,
}
