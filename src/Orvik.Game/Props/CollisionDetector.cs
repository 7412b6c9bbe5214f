using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Props;

/// <summary>A sensor volume for missions: tells when a body of <see cref="collisionMask"/> enters, and whether one is inside.</summary>
public sealed class CollisionDetector : Behaviour
{
    public LayerMask collisionMask = LayerMask.Everything;
    public BoundEvent<Collider> onCollide = new();

    public bool IsCollided { get; private set; }

    public override void OnTriggerEnter(Collider other)
    {
        if (!collisionMask.Contains(other.SceneObject.Layer)) return;
        onCollide.Invoke(other);
        IsCollided = true;
    }

    public override void OnTriggerStay(Collider other)
    {
        if (collisionMask.Contains(other.SceneObject.Layer)) IsCollided = true;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (collisionMask.Contains(other.SceneObject.Layer)) IsCollided = false;
    }
}
