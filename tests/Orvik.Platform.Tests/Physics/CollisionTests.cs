/*
 * Checks what colliding bodies report and how an inert collider behaves, using box scenes stepped
 * at 0.02 s. Probes attached to both objects record the callbacks, so the two views of one contact
 * can be compared after the host has run. The inert case uses no probes: it reads the crate's
 * resting height and casts rays while a floor is switched off and on again.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests.Physics;

public class CollisionTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void LandingReportsOneEnterWithPointNormalAndImpactSpeedThenOneExitWhenLifted()
    {
        var ground = PhysicsScene.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Ground");
        var onGround = ground.SceneObject.AddComponent<Probe>();
        var crate = PhysicsScene.DynamicBox(new Vector3(0f, 5.5f, 0f), Vector3.One, 10f);
        var onCrate = crate.SceneObject.AddComponent<Probe>();
        // Two seconds cover the fall of about one second and the settling; the exact lists below
        // also rule out a repeated enter or an early exit while the crate rests.
        host.Step(100);

        Assert.Equal(new[] { "hit:Ground" }, onCrate.Calls);
        Assert.Equal(new[] { "hit:Crate" }, onGround.Calls);
        var hit = onCrate.Collisions[0];
        Assert.Same(ground, hit.Collider);
        Assert.Null(hit.Rigidbody);
        Assert.True(hit.Normal.Y > 0.99f, "pushes the crate up");
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);
        // Fell 5 m: about 9.9 m/s downwards when it struck.
        Assert.InRange(hit.ImpactSpeed, 9f, 10.5f);
        Assert.True(onGround.Collisions[0].Normal.Y < -0.99f, "the ground's view points the other way");
        Assert.Same(crate, onGround.Collisions[0].Rigidbody);

        // Lifting by teleport breaks the contact without any bounce, and the exit has to arrive
        // within two steps.
        crate.Teleport(new Vector3(0f, 10f, 0f), Quaternion.Identity);
        host.Step(2);
        Assert.Equal(1, onCrate.Count("left:Ground"));
        Assert.Equal(1, onGround.Count("left:Crate"));
    }

    /// <summary>An inert collider stays in the simulation but holds nothing up and stops no ray; set back, it does both again.</summary>
    [Fact]
    public void AnInertColliderLetsBodiesAndRaysThroughUntilItIsSolidAgain()
    {
        var floor = PhysicsScene.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), "Floor");
        PhysicsScene.StaticBox(new Vector3(0f, -20.5f, 0f), new Vector3(20f, 1f, 20f), "Basement");
        var crate = PhysicsScene.DynamicBox(new Vector3(0f, 1f, 0f), Vector3.One, 10f);
        host.Step(50);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);

        floor.Inert = true;
        // The full name is needed because plain Physics means this test namespace here. The ray
        // runs at z 3, clear of the crate, and ends at y -5, well above the basement, so only the
        // floor could stop it. No step runs after the switch, so the change must show at once.
        Assert.False(Orvik.Platform.Physics.Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, out _, 10f));
        host.Step(150);
        // The basement's top is at y -20, which puts the centre of a resting unit crate at -19.5.
        Assert.InRange(crate.Transform.Position.Y, -19.6f, -19.4f);

        floor.Inert = false;
        Assert.True(Orvik.Platform.Physics.Physics.Raycast(new Vector3(0f, 5f, 3f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(floor, hit.Collider);
        crate.Teleport(new Vector3(0f, 2f, 0f), Quaternion.Identity);
        host.Step(60);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }
}
