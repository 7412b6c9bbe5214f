namespace Orvik.Platform.Engine;

/// <summary>A world's replacement for the system calendar clock; null reads the system clock.</summary>
public sealed class WallClockSource : WorldSystem
{
    public WallClockSource(World world) : base(world) { }

    public Func<DateTime>? Source { get; set; }
}
