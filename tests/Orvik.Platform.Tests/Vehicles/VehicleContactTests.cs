/*
 * Checks what a car reports when it hits or scrapes something, and what damage does to it. Car
 * builds a settled car whose events fill the two lists, Crash throws it at a wall, and the tests
 * then read the lists and the car's state. The lists gather everything since the car was created,
 * so a test that wants later contacts alone has to clear them first.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.Vehicles;

public class VehicleContactTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly List<VehicleContactNotice> impacts = new();
    private readonly List<VehicleContactNotice> scrapes = new();

    public VehicleContactTests() => PhysicsScene.MeshGround(20, 10f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The handlers are attached before the settling steps, so an impact while the car settles
    /// would be counted too and break the check for a single one.
    /// </summary>
    private VehiclePhysics Car(Vector3 at)
    {
        var car = TestCar.Create(at);
        car.Impact += impacts.Add;
        car.Scrape += scrapes.Add;
        host.Step(30);
        return car;
    }

    private static Transform Part(VehiclePhysics car, string name, Vector3 local)
    {
        var part = new SceneObject(name, car.Transform);
        part.Transform.LocalPosition = local;
        car.DamageParts.Add(part.Transform);
        return part.Transform;
    }

    private void Crash(VehiclePhysics car, float speed)
    {
        // The near face is 4.5 m ahead of the car's origin and the nose 2 m, which leaves 2.5 m to
        // run: about 13 steps at 10 m/s, well within the 40. The car must be facing +Z.
        PhysicsScene.StaticBox(car.Transform.Position + new Vector3(0f, 1f, 5f), new Vector3(6f, 2f, 1f), "Wall");
        car.Rigidbody!.Velocity = new Vector3(0f, 0f, speed);
        // The wheels get the spin that matches the speed; standing wheels would brake the car
        // before it reaches the wall.
        foreach (var w in car.Wheels) w.AngularVelocity = speed / w.Radius;
        host.Step(40);
    }

    [Fact]
    public void HittingAWallHeadOnRaisesOneHardImpactAtTheFront()
    {
        var car = Car(Vector3.Zero);
        Crash(car, 10f);
        var impact = Assert.Single(impacts);
        Assert.True(impact.IsHard);
        Assert.Equal("Wall", impact.Other?.Name);
        Assert.True(impact.LocalPosition.Z > 1.8f, "at the nose, z " + impact.LocalPosition.Z);
        Assert.InRange(impact.LocalVelocity.Z, 8f, 10.5f);
        Assert.Equal(impact.LocalPosition, car.LocalImpactPosition);
        Assert.True(car.ForwardSpeed < 3f, "stopped by the wall");
        // DamageEnabled is not set in this test, so even a hard hit leaves the damage at zero.
        Assert.Equal(0f, car.Damage);
    }

    [Fact]
    public void DamageDentsNearbyPartsCostsHandlingAndRepairUndoesIt()
    {
        var car = Car(Vector3.Zero);
        car.DamageEnabled = true;
        var bumper = Part(car, "Bumper", new Vector3(0f, 1.0f, 2f));
        var tailgate = Part(car, "Tailgate", new Vector3(0f, 0.8f, -2f));
        var dents = new List<Vector3>();
        car.Dented += (_, push, _) => dents.Add(push);
        Crash(car, 12f);

        Assert.InRange(car.Damage, 0.05f, 0.3f);
        // The bumper sits at the nose and must move by more than 3 cm but no more than MaxDent.
        // The tailgate is 4 m away and must not move at all.
        Assert.True(bumper.LocalPosition.Z < 2f - 0.03f, "bumper pushed in to " + bumper.LocalPosition.Z);
        Assert.True(2f - bumper.LocalPosition.Z <= car.MaxDent + 1e-4f);
        Assert.Equal(new Vector3(0f, 0.8f, -2f), tailgate.LocalPosition);
        Assert.Single(dents);
        Assert.True(dents[0].Z < 0f, "pushed backwards into the car");

        car.Repair();
        Assert.Equal(0f, car.Damage);
        Assert.Equal(new Vector3(0f, 1.0f, 2f), bumper.LocalPosition);
    }

    [Fact]
    public void DamagedCarAcceleratesMoreSlowly()
    {
        // Both cars share one world, so x keeps them in lanes 10 m apart. Damage is set directly
        // to get the two extremes without a crash; the 100 steps are 2 s.
        float SpeedAfterTwoSeconds(float damage, float x)
        {
            var car = Car(new Vector3(x, 0f, -50f));
            car.DamageEnabled = true;
            car.Damage = damage;
            car.Throttle = 1f;
            host.Step(100);
            return car.ForwardSpeed;
        }

        float healthy = SpeedAfterTwoSeconds(0f, -5f);
        float wrecked = SpeedAfterTwoSeconds(1f, 5f);
        Assert.InRange(wrecked / healthy, 0.6f, 0.8f);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ARolledCarSlidingOnItsRoofScrapesHardOrSoftGround(bool softGround, bool hard)
    {
        var car = Car(new Vector3(0f, 0f, -30f));
        if (softGround) host.World.FindObjectOfType<Orvik.Platform.Physics.MeshCollider>()!.Tag = GroundMaterial.SoftTag;
        // The roof is 1.35 m from the car's origin, so upside down at 1.6 m it starts 0.25 m above
        // y = 0 and drops during the next 30 steps. The lists are then cleared so that the landing
        // does not count as part of the slide.
        car.Rigidbody!.Teleport(new Vector3(0f, 1.6f, -30f), MathUtil.Euler(0f, 0f, 180f));
        host.Step(30);
        impacts.Clear();
        scrapes.Clear();
        car.Rigidbody.Velocity = new Vector3(0f, 0f, 6f);
        host.Step(10);
        Assert.NotEmpty(scrapes);
        Assert.All(scrapes, s => Assert.Equal(hard, s.IsHard));
        Assert.True(scrapes[0].Speed > 2f);
        Assert.True(car.LocalDragVelocity.Length() > 1f);
        Assert.Equal(hard, car.IsHardDrag);
        // Four seconds let the slide die out, after which the drag velocity must be exactly zero,
        // not merely small.
        host.Step(200);
        Assert.Equal(Vector3.Zero, car.LocalDragVelocity);
    }
}
