namespace Orvik.Platform.Engine;

/// <summary>
/// The calendar clock for dates the player sees (daily gifts, delivery times). Simulation code uses
/// <see cref="Time"/> instead; this is the one place in the engine layer allowed to read the system clock.
/// </summary>
public static class WallClock
{
    private static Func<DateTime>? overrideSource;

    public static DateTime UtcNow => overrideSource?.Invoke() ?? DateTime.UtcNow;

    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Replaces the clock (tests, tools). Pass null to restore the system clock.</summary>
    public static void Override(Func<DateTime>? source) => overrideSource = source;
}
