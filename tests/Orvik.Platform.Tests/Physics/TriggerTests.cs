/*
 * Checks when trigger zones report enter, stay and exit, and to whom, for dynamic, kinematic,
 * sleeping and layer-filtered bodies. Scenes are built from boxes and from Flyer, whose collider
 * sits on a child of the body's object, so callbacks to the body and to the collider can be told
 * apart. Probes collect the callbacks while the host runs 0.02 s steps, and the counts are
 * compared afterwards. Kinematic objects are moved through their transforms from a StepAction, a
 * fixed distance per step.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Tests.Physics;

public class TriggerTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    /// <summary>A body with its collider on a child object, flying through at 10 m/s without gravity.</summary>
    private (Rigidbody Body, Probe OnBody, Probe OnCollider) Flyer(Vector3 start, Vector3 velocity)
    {
        var root = new SceneObject("Flyer");
        root.Transform.Position = start;
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var shell = new SceneObject("Shell", root.Transform);
        shell.AddComponent<SphereCollider>().Radius = 0.5f;
        var onBody = root.AddComponent<Probe>();
        var onCollider = shell.AddComponent<Probe>();
        rb.Velocity = velocity;
        return (rb, onBody, onCollider);
    }

    [Fact]
    public void BodyPassingThroughAZoneEntersOnceStaysThenExitsOnceOnEverySide()
    {
        var zone = PhysicsScene.TriggerBox(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var onZone = zone.SceneObject.AddComponent<Probe>();
        var (_, onBody, onCollider) = Flyer(new Vector3(-6f, 0f, 0f), new Vector3(10f, 0f, 0f));
        // Covers 30 m, enough to cross the zone completely and leave it far behind.
        host.Step(150);

        foreach (var (probe, other) in new[] { (onZone, "Shell"), (onBody, "Zone"), (onCollider, "Zone") })
        {
            Assert.Equal(1, probe.Count("enter:"));
            Assert.Equal(1, probe.Count("exit:"));
            Assert.Equal("enter:" + other, probe.Calls[0]);
            Assert.Equal("exit:" + other, probe.Calls[^1]);
            // 5 m of overlap (4 m box + 1 m sphere) at 0.2 m per step.
            Assert.InRange(probe.Count("stay:"), 22, 26);
            // Together with the first and last entries, this fixes the whole sequence: nothing but
            // stays may come between the enter and the exit.
            Assert.All(probe.Calls.Skip(1).SkipLast(1), c => Assert.Equal("stay:" + other, c));
        }
    }

    [Fact]
    public void TriggersPushNothing()
    {
        PhysicsScene.TriggerBox(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var (rb, _, _) = Flyer(new Vector3(-6f, 0f, 0f), new Vector3(10f, 0f, 0f));
        // In 2 s the body travels 20 m, right through the zone, so its speed is checked after both
        // entering and leaving.
        host.Step(100);
        Assert.Equal(10f, rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void KinematicMoverEnteringAStaticZoneIsReported()
    {
        var zone = PhysicsScene.TriggerBox(Vector3.Zero, new Vector3(2f, 2f, 2f));
        var onZone = zone.SceneObject.AddComponent<Probe>();
        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(-4f, 0f, 0f);
        walker.AddComponent<CapsuleCollider>();
        walker.AddComponent<Rigidbody>().IsKinematic = true;
        var step = walker.AddComponent<StepAction>();
        step.Action = () => walker.Transform.Position += new Vector3(0.1f, 0f, 0f);
        // Eighty steps of 0.1 m take the walker from x -4 to 4, past both sides of a zone that
        // spans -1 to 1.
        host.Step(80);
        Assert.Equal(1, onZone.Count("enter:Walker"));
        Assert.Equal(1, onZone.Count("exit:Walker"));
    }

    /// <summary>
    /// A kinematic body standing still in a zone stays in it step after step; a zone moved onto it, off it, or a
    /// second kinematic body walking through it is noticed all the same.
    /// </summary>
    [Fact]
    public void StandingKinematicBodyKeepsItsZonesAndSeesThemMove()
    {
        var zone = PhysicsScene.TriggerBox(Vector3.Zero, new Vector3(2f, 2f, 2f));
        var onZone = zone.SceneObject.AddComponent<Probe>();
        var other = PhysicsScene.TriggerBox(new Vector3(10f, 0f, 0f), new Vector3(2f, 2f, 2f), "Other");
        var onOther = other.SceneObject.AddComponent<Probe>();
        var car = new SceneObject("Car");
        car.AddComponent<BoxCollider>();
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var sensor = new SceneObject("Sensor");
        sensor.Transform.Position = new Vector3(-6f, 0f, 0f);
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        sensor.AddComponent<Rigidbody>().IsKinematic = true;
        var onCar = car.AddComponent<Probe>();
        host.Step(40);
        Assert.Equal((1, 0), (onZone.Count("enter:Car"), onZone.Count("exit:Car")));
        // One enter plus 39 stays account for all 40 steps: a stay is due in each step after the
        // first, even though nothing moves.
        Assert.Equal(39, onZone.Count("stay:Car"));

        // Here the zone moves and the body stands still. At x 0.5 it covers -0.5 to 1.5 and so
        // takes in the car at the origin.
        other.Transform.Position = new Vector3(0.5f, 0f, 0f);
        host.Step(3);
        other.Transform.Position = new Vector3(10f, 0f, 0f);
        host.Step(3);
        Assert.Equal((1, 1), (onOther.Count("enter:Car"), onOther.Count("exit:Car")));

        var walk = sensor.AddComponent<StepAction>();
        walk.Action = () => sensor.Transform.Position += new Vector3(0.1f, 0f, 0f);
        // Carries the sensor 12 m, from x -6 to 6, through the car. Both bodies are kinematic, and
        // the car must still be told.
        host.Step(120);
        Assert.Equal((1, 1), (onCar.Count("enter:Sensor"), onCar.Count("exit:Sensor")));
        // Neither the other zone nor the passing sensor may disturb the overlap the car has had
        // from the start.
        Assert.Equal(0, onZone.Count("exit:Car"));
    }

    [Fact]
    public void SensorOnAKinematicCarNoticesADynamicBodyAhead()
    {
        var traffic = new SceneObject("Traffic");
        traffic.AddComponent<Rigidbody>().IsKinematic = true;
        var sensor = new SceneObject("Sensor", traffic.Transform);
        // With a length of 4 the sensor covers 1 to 5 m ahead of the car. It meets the sphere,
        // whose near side is at z 9.5, after about 4.5 m or 45 steps, and has passed it after
        // about 95.
        sensor.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 1f, 4f);
        box.IsTrigger = true;
        var onTraffic = traffic.AddComponent<Probe>();
        var (rb, _, _) = Flyer(new Vector3(0f, 0f, 10f), Vector3.Zero);
        var drive = traffic.AddComponent<StepAction>();
        drive.Action = () => traffic.Transform.Position += new Vector3(0f, 0f, 0.1f);
        host.Step(150);
        // The probe sits on the body's object while the trigger is on its child, so the enter has
        // to be passed up to the body.
        Assert.Equal(1, onTraffic.Count("enter:Shell"));
        Assert.True(onTraffic.Count("stay:Shell") > 5);
        // The trigger is the car's sole collider, so driving through the sphere must leave it at
        // rest.
        Assert.Equal(0f, rb.Velocity.Length(), 3);
    }

    [Fact]
    public void DisablingAZoneWithABodyInsideReportsTheExitToTheBody()
    {
        var zone = PhysicsScene.TriggerBox(Vector3.Zero, new Vector3(4f, 4f, 4f));
        var (rb, onBody, _) = Flyer(Vector3.Zero, Vector3.Zero);
        host.Step(5);
        Assert.Equal(1, onBody.Count("enter:Zone"));
        // Ends the overlap without any movement; the body inside must still get its exit, so that
        // its enters and exits stay paired.
        zone.SceneObject.SetActive(false);
        host.Step(5);
        Assert.Equal(1, onBody.Count("exit:Zone"));
        Assert.Equal(0f, rb.Velocity.Length(), 3);
    }

    [Fact]
    public void SleepingBodyInsideAZoneDoesNotLeaveIt()
    {
        PhysicsScene.MeshGround();
        var zone = PhysicsScene.TriggerBox(new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f));
        var onZone = zone.SceneObject.AddComponent<Probe>();
        var crate = PhysicsScene.DynamicBox(new Vector3(0f, 0.6f, 0f), Vector3.One, 10f);
        // Six seconds give the crate time to drop 0.1 m, settle and fall asleep inside the zone.
        host.Step(300);
        Assert.True(crate.IsSleeping, "the crate settled and slept");
        // Counts enters from any collider, so the static ground touching the zone's underside must
        // not be reported either.
        Assert.Equal(1, onZone.Count("enter:"));
        Assert.Equal(0, onZone.Count("exit:"));
    }

    [Fact]
    public void IgnoredLayerPairsNeitherCollideNorTrigger()
    {
        var physics = PhysicsWorld.Of(host.World)!;
        // Set before the bodies exist. The pair works in both orders, as the reversed lookup at
        // the end checks.
        physics.IgnoreLayerCollision(8, 9);
        var zone = PhysicsScene.TriggerBox(Vector3.Zero, new Vector3(2f, 2f, 2f));
        zone.SceneObject.Layer = 8;
        var onZone = zone.SceneObject.AddComponent<Probe>();
        var floor = PhysicsScene.StaticBox(new Vector3(0f, -5f, 0f), new Vector3(10f, 1f, 10f), "Floor", layer: 8);
        var (rb, _, _) = Flyer(new Vector3(0f, 3f, 0f), new Vector3(0f, -10f, 0f));
        // The collider is on the child, so setting the root's layer alone would leave the shell on
        // its old one.
        rb.SceneObject.SetLayerRecursively(9);
        host.Step(60);
        Assert.Empty(onZone.Calls);
        // At 10 m/s for 1.2 s the body drops from y 3 to about -9, through the zone and past the
        // floor at -5.
        Assert.True(rb.Transform.Position.Y < floor.Transform.Position.Y - 1f, "fell through the ignored floor");
        Assert.True(physics.GetIgnoreLayerCollision(9, 8));
    }
}
