namespace Orvik.Platform.Engine;

/// <summary>
/// The calendar clock for dates the player sees (daily gifts, delivery times). Simulation code uses
/// <see cref="Time"/> instead; this is the one place in the engine layer allowed to read the system clock.
/// A world may replace it (<see cref="WallClockSource"/>), so each game in a process keeps its own calendar.
/// </summary>
public static class WallClock
{
    // Outside any world (tools, world-less tests) the override belongs to the thread.
    [ThreadStatic] private static Func<DateTime>? detached;

    public static DateTime UtcNow =>
        (World.Current is { } world ? world.FindSystem<WallClockSource>()?.Source : detached)?.Invoke() ?? DateTime.UtcNow;

    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Replaces the current world's clock (tests, tools). Pass null to restore the system clock.</summary>
    public static void Override(Func<DateTime>? source)
    {
        if (World.Current is { } world) world.GetSystem<WallClockSource>().Source = source;
        else detached = source;
    }
}
