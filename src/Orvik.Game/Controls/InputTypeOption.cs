namespace Orvik.Game.Controls;

/// <summary>Which hand the steering control of a mobile layout sits under.</summary>
public enum InputTypeOption
{
    LEFT = 0,
    RIGHT = 1,
}
