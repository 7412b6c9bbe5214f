using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Props;

/// <summary>A sensor volume for missions: tells when a body of <see cref="collisionMask"/> enters, and whether one is inside.</summary>
public sealed class CollisionDetector : Behaviour
{
    public LayerMask collisionMask = LayerMask.Everything;

    /// <summary>When set, only bodies with this tag count (on the collider's object or its body's).</summary>
    public string tagName = "";

    public BoundEvent<Collider> onCollide = new();

    // A car is several colliders: it is inside until the last of them has left.
    private readonly HashSet<Collider> inside = new();

    public bool IsCollided => inside.Count > 0;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other)) return;
        inside.Add(other);
        onCollide.Invoke(other);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (Counts(other)) inside.Add(other);
    }

    public override void OnTriggerExit(Collider other) => inside.Remove(other);

    /// <summary>Switched off, it forgets what was inside: the volume reports it again when it is next on.</summary>
    protected override void OnDisable() => inside.Clear();

    private bool Counts(Collider other)
    {
        if (!collisionMask.Contains(other.SceneObject.Layer)) return false;
        if (string.IsNullOrEmpty(tagName)) return true;
        return other.SceneObject.CompareTag(tagName) || (other.AttachedRigidbody?.SceneObject.CompareTag(tagName) ?? false);
    }
}
