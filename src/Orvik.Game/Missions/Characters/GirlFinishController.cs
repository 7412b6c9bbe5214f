/*
 * While the passenger is seated, checks each collider staying in the zone for a tagged body on a
 * nearly stopped vehicle, then calls OnRequestGirlGetOut, which clears Seated and so ends the
 * checks.
 */
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Missions.Characters;

/// <summary>The passenger's destination zone: the player's car standing (nearly) still in it lets her out.</summary>
public class GirlFinishController : Behaviour
{
    public GirlController? girl;
    public float speedTreshold = 0.1f;
    public string tagName = Constants.PLAYER_TAG;

    public override void OnTriggerStay(Collider other)
    {
        if (girl == null || !girl.Seated) return;
        var body = other.AttachedRigidbody;
        if (body == null || body.SceneObject.Tag != tagName) return;
        var vehicle = body.GetComponentInParent<VehiclePhysics>();
        // The absolute value covers reversing: at the default threshold -0.05 lets her out, -3
        // does not.
        if (vehicle == null || MathF.Abs(vehicle.Speed) >= speedTreshold) return;
        girl.OnRequestGirlGetOut();
    }
}
