using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Freeride;

/// <summary>A zone before a turn: cars entering it signal the turn, and stop signalling when they leave.</summary>
public sealed class BlinkerEnabler : Behaviour
{
    public LayerMask collisionMask = LayerMask.Everything;

    /// <summary>1 signals left; any other value right.</summary>
    public int direction = 1;

    public override void OnTriggerEnter(Collider other)
    {
        var car = CarOf(other);
        if (car == null) return;
        if (direction == 1) car.LeftLight(true);
        else car.RightLight(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        var car = CarOf(other);
        if (car == null) return;
        car.LeftLight(false);
        car.RightLight(false);
    }

    private CarBehaviour? CarOf(Collider other)
    {
        if (!collisionMask.Contains(other.SceneObject.Layer)) return null;
        return other.GetComponentInParent<CarBehaviour>();
    }
}
