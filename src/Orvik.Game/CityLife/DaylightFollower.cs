using Orvik.Game.Content.City;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>Turns the cycle's daylight into the city's night dial: windows, lamp heads, lamp pools and street lights.</summary>
public sealed class DaylightFollower : Behaviour
{
    public DayTimeCycle? cycle;
    public CityLighting? lighting;

    /// <summary>Daylight at which the city is fully lit for the night, and at which it is fully dark by day.</summary>
    public float fullNightAt = 0.12f;
    public float fullDayAt = 0.5f;

    protected override void OnAfterUpdate()
    {
        if (cycle == null || lighting == null) return;
        lighting.Night = 1f - MathUtil.InverseLerp(fullNightAt, fullDayAt, cycle.DaylightFactor);
    }
}
