using Orvik.Platform.Analytics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Playtests;

/// <summary>What the durable event log holds: "analytics_log" lists the names of the rows not yet uploaded, oldest first.</summary>
public static class AnalyticsProbes
{
    public static void Register(Playtest playtest, World world) =>
        playtest.AddProbe("analytics_log", _ =>
            world.FindSystem<AnalyticsSystem>()?.EventLog is { } log ? string.Join(' ', log.ReadAll().Select(r => r.Name)) : "none");
}
