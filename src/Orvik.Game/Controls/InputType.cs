namespace Orvik.Game.Controls;

/// <summary>Layout of the mobile control template. Stored under "input_type"; never renumber.</summary>
public enum InputType
{
    ARROWS_RIGHT = 0,
    VISUAL_WHEEL_RIGHT = 1,
    ACCELEROMETER = 2,
    ARROWS_LEFT = 3,
    VISUAL_WHEEL_LEFT = 4,
}
