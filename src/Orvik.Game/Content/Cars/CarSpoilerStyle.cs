namespace Orvik.Game.Content.Cars;

/// <summary>Rear spoiler designs; a car without one fitted shows none.</summary>
public enum CarSpoilerStyle
{
    Lip = 0,
    Ducktail = 1,
    Wing = 2,
    HighWing = 3,
}
