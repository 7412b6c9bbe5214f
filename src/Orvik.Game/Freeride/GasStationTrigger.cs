using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Freeride;

/// <summary>
/// The approach zone of a gas station: shows the station's interaction object while the player's car is inside.
/// A car has several colliders, so it counts as inside from its first overlapping collider to its last.
/// </summary>
public class GasStationTrigger : Behaviour
{
    public SceneObject? place;

    /// <summary>The player's car came in (bound to <see cref="GasStation.OnCarEnter"/>).</summary>
    public readonly BoundEvent onEnter = new();

    /// <summary>The player's car left (bound to <see cref="GasStation.OnCarExit"/>).</summary>
    public readonly BoundEvent onExit = new();

    private readonly HashSet<Collider> inside = new();

    public bool IsOccupied => inside.Count > 0;

    protected override void OnStart() => place?.SetActive(false);

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || !inside.Add(other) || inside.Count != 1) return;
        place?.SetActive(true);
        onEnter.Invoke();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!inside.Remove(other) || inside.Count != 0) return;
        place?.SetActive(false);
        onExit.Invoke();
    }

    protected override void OnDisable() => inside.Clear();

    /// <summary>The body a collider belongs to is tagged "Player" (on the collider's object or one above it).</summary>
    public static bool IsPlayer(Collider other)
    {
        for (var t = other.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.CompareTag(Constants.PLAYER_TAG)) return true;
        }
        return false;
    }
}
