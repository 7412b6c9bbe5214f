using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Cars;

/// <summary>One colour of a car's palette and how the player gets it.</summary>
/// <param name="LockHours">For <see cref="CarPaintLock.ByTime"/>: hours of play since the first launch.</param>
/// <param name="UnlockedMinutes">For <see cref="CarPaintLock.Timed"/>: minutes a colour stays open after an advert.</param>
public sealed record CarPaint(string Name, Color Color, CarPaintLock Lock = CarPaintLock.None, int Cost = 300,
    float LockHours = 0f, float UnlockedMinutes = 1f);
