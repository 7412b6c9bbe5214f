using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.CityLife;

// The component keeps the lower-case name the level data knows it by.
#pragma warning disable CS8981

/// <summary>A traffic light that falls over the first time the player's car hits it: physics takes it over.</summary>
public sealed class svetofor : Behaviour
{
    private bool triggered;

    public bool Triggered => triggered;

    public override void OnCollisionEnter(Collision collision)
    {
        if (triggered) return;
        for (var t = collision.Collider.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.Tag != "Player") continue;
            triggered = true;
            if (GetComponent<Rigidbody>() == null) SceneObject.AddComponent<Rigidbody>();
            return;
        }
    }
}
