using Orvik.Game.Freeride;
using Orvik.Platform.Characters;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The zone by a car's driver door: when the walking player steps in, the car announces CAN_ENTER; when they step
/// out (or the walker disappears into a car), CANNOT_ENTER.
/// </summary>
public class CarEntryZone : Behaviour
{
    public CarBehaviour? car;

    private readonly HashSet<Collider> inside = new();

    public bool WalkerInside => inside.Count > 0;

    protected override void OnStart() => car ??= GetComponentInParent<CarBehaviour>();

    public override void OnTriggerEnter(Collider other)
    {
        if (!IsWalker(other) || !inside.Add(other) || inside.Count != 1) return;
        car?.ShareBehaviourEvent(BehaviourEvent.CAN_ENTER);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!inside.Remove(other) || inside.Count != 0) return;
        car?.ShareBehaviourEvent(BehaviourEvent.CANNOT_ENTER);
    }

    protected override void OnDisable()
    {
        if (inside.Count == 0) return;
        inside.Clear();
        car?.ShareBehaviourEvent(BehaviourEvent.CANNOT_ENTER);
    }

    private static bool IsWalker(Collider other) => other.GetComponentInParent<CharacterMotor>(true) != null;
}
