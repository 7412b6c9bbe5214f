namespace Orvik.Game.Content.Cars;

/// <summary>How a paint colour is unlocked; the numbers match the garage's colour lock kinds.</summary>
public enum CarPaintLock
{
    None = 0,
    ByAd = 1,
    ByTime = 2,
    Timed = 4,
}
