using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.CityLife;

/// <summary>The zone in front of a speed display: a tagged car inside it shows its speed there every physics step.</summary>
public sealed class SignUpdater : Behaviour
{
    public SignController? sign;
    public string tagName = "Player";

    public override void OnTriggerStay(Collider other)
    {
        if (sign == null) return;
        VehiclePhysics? vehicle = null;
        bool tagged = false;
        for (var t = other.Transform; t != null; t = t.Parent)
        {
            tagged |= t.SceneObject.Tag == tagName;
            vehicle ??= t.SceneObject.GetComponent<VehiclePhysics>();
        }
        if (tagged && vehicle != null) sign.UpdateSigh(vehicle.Speed);
    }
}
