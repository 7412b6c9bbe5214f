/*
 * Checks how a rigid body answers to gravity, forces, drag, transform moves and the colliders
 * attached to it. Most tests build a box or two, switch gravity off where it would blur the
 * result, run a known number of 0.02 s steps and compare velocity or position with a value worked
 * out by hand. Where something has to act during the simulation, a StepAction on the object
 * applies it in the physics step; other changes are made between calls to Step.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests.Physics;

public class RigidbodyTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    [Fact]
    public void BoxFallsOntoMeshGroundAndRestsWithItsTransformWrittenBack()
    {
        PhysicsScene.MeshGround();
        var box = PhysicsScene.DynamicBox(new Vector3(1f, 4f, 2f), Vector3.One, 20f);
        host.Step(150);
        var p = box.Transform.Position;
        // The centre of a unit box rests at 0.5; the range lets it sink by up to 3 cm but rise by
        // no more than 1 cm.
        Assert.InRange(p.Y, 0.47f, 0.51f);
        Assert.InRange(MathF.Abs(p.X - 1f) + MathF.Abs(p.Z - 2f), 0f, 0.01f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        var rb = PhysicsScene.DynamicBox(new Vector3(0f, 50f, 0f), Vector3.One, 5f);
        host.Step(10);
        var before = rb.Velocity;
        // Written to the transform, not the body: the next step has to take the new place over and
        // still fall on with the old velocity.
        rb.Transform.Position = new Vector3(30f, 100f, 0f);
        host.Step(1);
        Assert.InRange(rb.Transform.Position.X, 29.99f, 30.01f);
        Assert.InRange(rb.Transform.Position.Y, 99f, 100f);
        Assert.True(rb.Velocity.Y < before.Y, "still falling, and faster");
    }

    [Theory]
    [InlineData(ForceMode.Force, 10f, 2f)]          // 10 N on 5 kg for 1 s: 2 m/s
    [InlineData(ForceMode.Acceleration, 2f, 2f)]    // 2 m/s² for 1 s
    [InlineData(ForceMode.Impulse, 10f, 2f * 50f)]  // 10 N·s each step: 2 m/s per step
    [InlineData(ForceMode.VelocityChange, 2f, 2f * 50f)]
    public void ForceModesChangeVelocityByTheirOwnRule(ForceMode mode, float amount, float expected)
    {
        var rb = PhysicsScene.DynamicBox(Vector3.Zero, Vector3.One, 5f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        // Reapplies the push in each of the 50 steps. Force and acceleration are scaled by the
        // step time and add up to 2 m/s in one second; the other two modes act in full each time
        // and reach 100 m/s, with VelocityChange leaving the 5 kg out.
        var pusher = rb.SceneObject.AddComponent<StepAction>();
        pusher.Action = () => rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        host.Step(50);
        Assert.Equal(expected, rb.Velocity.X, 2);
    }

    [Fact]
    public void ForceAddedInAStepActsInThatSameStep()
    {
        var rb = PhysicsScene.DynamicBox(Vector3.Zero, Vector3.One, 2f);
        rb.UseGravity = false;
        var pusher = rb.SceneObject.AddComponent<StepAction>();
        pusher.Action = () => rb.AddForce(new Vector3(0f, 0f, 100f));
        host.Step(1);
        // Gives 1 m/s after one step; a force held back until the next step would leave 0.
        Assert.Equal(100f / 2f * 0.02f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void ForceOffTheCentreOfMassSpinsTheBodyUnlessRotationIsFrozen()
    {
        var free = PhysicsScene.DynamicBox(new Vector3(-5f, 0f, 0f), new Vector3(2f, 0.2f, 0.2f), 1f);
        var frozen = PhysicsScene.DynamicBox(new Vector3(5f, 0f, 0f), new Vector3(2f, 0.2f, 0.2f), 1f);
        frozen.FreezeRotation = true;
        foreach (var rb in new[] { free, frozen })
        {
            rb.UseGravity = false;
            // Pushes along Z at the rod's +X end, 1 m from its centre, which turns it about Y. A 1
            // kg rod of this shape gains roughly 3 rad/s, well over the 1 asked for.
            rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), rb.Transform.Position + new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        }
        host.Step(1);
        Assert.True(MathF.Abs(free.AngularVelocity.Y) > 1f);
        Assert.Equal(0f, frozen.AngularVelocity.Length(), 4);
        // Freezing rotation must not swallow the push: 1 N·s on 1 kg still gives 1 m/s.
        Assert.Equal(1f, frozen.Velocity.Z, 3);
    }

    [Fact]
    public void CentreOfMassOffsetMovesThePivotButNotTheObject()
    {
        var rb = PhysicsScene.DynamicBox(new Vector3(0f, 10f, 0f), Vector3.One, 3f);
        rb.UseGravity = false;
        rb.CenterOfMass = new Vector3(0f, -0.4f, 0f);
        host.Step(1);
        Assert.Equal(9.6f, rb.WorldCenterOfMass.Y, 3);
        Assert.Equal(10f, rb.Transform.Position.Y, 3);
        // Aimed at the shifted centre, the impulse has no lever arm. Were the body still turning
        // about its middle, 0.4 m of lever on this 3 kg cube would spin it at about 0.8 rad/s.
        rb.AddForceAtPosition(new Vector3(1f, 0f, 0f), rb.WorldCenterOfMass, ForceMode.Impulse);
        host.Step(1);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 4);
    }

    [Fact]
    public void DragSlowsABodyDown()
    {
        var rb = PhysicsScene.DynamicBox(Vector3.Zero, Vector3.One, 1f);
        rb.UseGravity = false;
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        host.Step(50);
        // Exact decay gives 3.68, and a per-step factor of 0.98 gives 3.64; the range accepts
        // either.
        Assert.InRange(rb.Velocity.X, 3.3f, 4.0f); // about e^-1 of it after one second
    }

    [Fact]
    public void KinematicBodyMovedByItsTransformPushesADynamicOne()
    {
        PhysicsScene.MeshGround();
        var crate = PhysicsScene.DynamicBox(new Vector3(2f, 0.5f, 0f), Vector3.One, 10f);
        var pusher = new SceneObject("Pusher");
        pusher.Transform.Position = new Vector3(-1f, 0.6f, 0f);
        pusher.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 2f);
        pusher.AddComponent<Rigidbody>().IsKinematic = true;
        var mover = pusher.AddComponent<StepAction>();
        // Moves 4 cm per step, so 150 steps carry the pusher 6 m, from x -1 to 5. Its underside is
        // 0.1 m above the ground, which keeps it from scraping.
        mover.Action = () => pusher.Transform.Position += new Vector3(2f * 0.02f, 0f, 0f);
        host.Step(150);
        Assert.Equal(5f, pusher.Transform.Position.X, 2);
        // The pusher's front face ends at 5.5, so a crate still in contact has its centre near 6.
        Assert.True(crate.Transform.Position.X > 5.5f, "pushed ahead of the mover, at " + crate.Transform.Position.X);
    }

    [Fact]
    public void ChildCollidersRideOnTheParentBodyAndLeaveItWhenTheBodyGoes()
    {
        var car = new SceneObject("Car");
        var rb = car.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var child = new SceneObject("Bumper", car.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var box = child.AddComponent<BoxCollider>();
        host.Step(1);
        Assert.Same(rb, box.AttachedRigidbody);
        // The parent has no collider of its own, so a hit at z 2 can come from the child alone.
        Assert.True(Orvik.Platform.Physics.Physics.Raycast(new Vector3(0f, 5f, 2f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.Collider);

        rb.Velocity = new Vector3(5f, 0f, 0f);
        host.Step(50);
        Assert.True(Orvik.Platform.Physics.Physics.Raycast(new Vector3(5f, 5f, 2f), -Vector3.UnitY, out hit, 10f), "moved with the body");

        // No step follows: the collider must lose its body at once, yet stay hittable at the place
        // the body carried it to.
        rb.Enabled = false;
        Assert.Null(box.AttachedRigidbody);
        Assert.True(Orvik.Platform.Physics.Physics.Raycast(new Vector3(5f, 5f, 2f), -Vector3.UnitY, out hit, 10f), "now static where it was");
        Assert.Null(hit.Rigidbody);
    }
}
