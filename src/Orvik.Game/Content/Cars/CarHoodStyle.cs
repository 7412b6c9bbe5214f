namespace Orvik.Game.Content.Cars;

/// <summary>Hood designs: every car has the plain one and one with an intake.</summary>
public enum CarHoodStyle
{
    Plain = 0,
    Scoop = 1,
    Vented = 2,
}
