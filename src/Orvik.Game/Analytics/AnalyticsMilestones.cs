using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Analytics;

/// <summary>The first-time milestones the city reports: each gas station first reached, and the first fuel bought.</summary>
public static class AnalyticsMilestones
{
    public const string FirstRefuel = "FIRST_REFUEL";

    /// <summary>Puts the reporters on a station's approach zone (its trigger volume).</summary>
    public static void AtStation(SceneObject zone, GasStation station)
    {
        zone.AddComponent<AnalyticsTrigger>(t => t.eventName = "VISIT_" + station.Name);
        var first = zone.AddComponent<AnalyticsUtils>(u => u.eventName = FirstRefuel);
        station.onGasolineBought.AddListener(first.RegisterEvent);
    }
}
