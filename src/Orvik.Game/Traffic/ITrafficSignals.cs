using System.Numerics;

namespace Orvik.Game.Traffic;

/// <summary>What traffic asks of the junctions' lights: may a car heading this way enter the junction now.</summary>
public interface ITrafficSignals
{
    bool MayEnter(Vector3 junction, Vector3 heading);
}
