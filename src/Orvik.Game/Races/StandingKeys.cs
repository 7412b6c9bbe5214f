namespace Orvik.Game.Races;

/// <summary>Distance keys for ranking racers: every racer needs a key of its own, even at equal distances.</summary>
public static class StandingKeys
{
    // Far beyond any route, yet with room below for every racer to step down without reaching infinity.
    private const float Limit = 1e30f;

    /// <summary>A finite key for a distance: a missing or broken distance ranks behind every real one.</summary>
    public static float Sanitize(float distance) =>
        float.IsNaN(distance) ? -Limit : Math.Clamp(distance, -Limit, Limit);

    /// <summary>
    /// The key itself when it is free, otherwise the nearest free value below it. Stepping to the next
    /// float below always makes progress (also where a small decrement would be lost to rounding), and a
    /// handful of racers can never walk it down to infinity from a sanitized key.
    /// </summary>
    public static float Free<T>(Dictionary<float, T> taken, float key)
    {
        while (taken.ContainsKey(key)) key = MathF.BitDecrement(key);
        return key;
    }
}
