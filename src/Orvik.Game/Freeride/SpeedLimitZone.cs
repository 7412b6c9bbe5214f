using Orvik.Game.Controls;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Freeride;

/// <summary>
/// A speed trap: while a tagged car inside it goes faster than <see cref="speedLimit"/> (metres per second) with its
/// driving input on, it reports the speeding every physics step. A handler that takes the car's input away (the
/// police stop) ends the repetition.
/// </summary>
public class SpeedLimitZone : Behaviour
{
    public float speedLimit = 60f;
    public string tagName = "Player";
    public readonly BoundEvent onSpeedLimitReached = new();

    public override void OnTriggerStay(Collider other)
    {
        if (!IsActiveAndEnabled) return;
        var body = Tagged(other);
        if (body == null) return;
        var vehicle = body.GetComponent<VehiclePhysics>();
        var input = body.GetComponent<VehicleStandardInput>();
        if (vehicle == null || input == null || !input.Enabled) return;
        if (MathF.Abs(vehicle.Speed) <= speedLimit) return;
        FreerideServices.SendEvent("STOPPED_BY_POLICE");
        onSpeedLimitReached.Invoke();
    }

    private SceneObject? Tagged(Collider other)
    {
        for (var t = other.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.CompareTag(tagName)) return t.SceneObject;
        }
        return null;
    }
}
