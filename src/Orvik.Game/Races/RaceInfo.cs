using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.UI;

namespace Orvik.Game.Races;

/// <summary>
/// A race's entry zone: raises <see cref="onRaceEnter"/> when the player's car comes in and
/// <see cref="onRaceExit"/> when it has left (a car has several colliders: first in, last out).
/// </summary>
public class RaceInfo : Behaviour
{
    public string raceName = "Race";
    public int laps = 3;
    public Text? nameText;
    public Text? lapsText;
    public readonly BoundEvent<RaceInfo> onRaceEnter = new();
    public readonly BoundEvent<RaceInfo> onRaceExit = new();

    private readonly HashSet<Collider> inside = new();

    public bool IsOccupied => inside.Count > 0;

    protected override void OnStart()
    {
        if (nameText != null) nameText.Value = raceName;
        if (lapsText != null) lapsText.Value = laps.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!GasStationTrigger.IsPlayer(other) || !inside.Add(other) || inside.Count != 1) return;
        onRaceEnter.Invoke(this);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!inside.Remove(other) || inside.Count != 0) return;
        onRaceExit.Invoke(this);
    }

    protected override void OnDisable() => inside.Clear();
}
