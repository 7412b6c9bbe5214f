using System.Numerics;
using Orvik.Game.CityLife;

namespace Orvik.Game.Traffic;

/// <summary>The city's cycling signals as traffic asks them: a junction without signals never stops anyone.</summary>
public sealed class CitySignals : ITrafficSignals
{
    private readonly TrafficSignals signals;
    private readonly Dictionary<(int, int), TrafficSignals.Junction> byCentre = new();

    public CitySignals(TrafficSignals signals)
    {
        this.signals = signals;
        foreach (var j in signals.Junctions) byCentre[Key(j.Centre)] = j;
    }

    /// <summary>How far before a junction's middle the signals want traffic to stop, m.</summary>
    public float StopBack => signals.stopBack;

    public bool MayEnter(Vector3 junction, Vector3 heading)
    {
        if (!signals.Enabled || !byCentre.TryGetValue(Key(new Vector2(junction.X, junction.Z)), out var j)) return true;
        bool northSouth = MathF.Abs(heading.Z) >= MathF.Abs(heading.X);
        return signals.AspectOf(j, northSouth) == TrafficSignals.Aspect.Green;
    }

    private static (int, int) Key(Vector2 p) => ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
}
