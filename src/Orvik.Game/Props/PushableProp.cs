using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Props;

/// <summary>
/// A light loose prop (a cone, a barrel, a crate) that a car sends flying: on contact with a body of
/// <see cref="pushers"/> its <see cref="RigidbodyPusher"/> kicks it along whichever of its own level axes lies
/// nearest the car's way, and a little up. Remembers where it stood, to tell whether it moved and to go back.
/// </summary>
public sealed class PushableProp : Behaviour
{
    public LayerMask pushers = LayerMask.Everything;

    /// <summary>Share of the car's speed the kick gives the prop, along and up.</summary>
    public float kick = 0.6f, lift = 0.2f;

    /// <summary>Slower contacts (m/s) are left to the contact alone: a car nudging a cone does not launch it.</summary>
    public float minSpeed = 1f;

    /// <summary>Farther from home than this (m), or tipped over, the prop counts as moved.</summary>
    public float movedDistance = 0.3f;

    private RigidbodyPusher? pusher;
    private Rigidbody? body;
    private Vector3 home;
    private Quaternion homeRotation;

    public int Kicks { get; private set; }

    public bool Moved =>
        Vector3.Distance(Transform.Position, home) > movedDistance || MathUtil.Angle(Transform.Up, Vector3.UnitY) > 30f;

    protected override void OnStart()
    {
        body = GetComponent<Rigidbody>();
        pusher = GetComponent<RigidbodyPusher>();
        home = Transform.Position;
        homeRotation = Transform.Rotation;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (body == null || pusher == null || !pushers.Contains(collision.Collider.SceneObject.Layer)) return;
        var way = collision.Rigidbody?.Velocity ?? -collision.RelativeVelocity;
        way.Y = 0f;
        float speed = way.Length();
        if (speed < minSpeed) return;
        var local = Vector3.Transform(way, Quaternion.Inverse(Transform.Rotation));
        // Forces act over one physics step: this size of force changes the velocity by the share asked for.
        float along = body.Mass * speed * kick / Time.PhysicsStep;
        if (MathF.Abs(local.X) > MathF.Abs(local.Z))
        {
            if (local.X > 0f) pusher.PushRight(along);
            else pusher.PushLeft(along);
        }
        else if (local.Z > 0f) pusher.PushForward(along);
        else pusher.PushBackward(along);
        pusher.PushUp(body.Mass * speed * lift / Time.PhysicsStep);
        Kicks++;
    }

    /// <summary>Back where it stood, at rest.</summary>
    public void PutBack()
    {
        if (body == null) return;
        body.Teleport(home, homeRotation);
        body.ResetVelocities();
    }
}
