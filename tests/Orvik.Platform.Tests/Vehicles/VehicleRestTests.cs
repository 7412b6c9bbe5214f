/*
 * Checks that a car left standing goes to sleep without moving, and that its own throttle or a
 * push from a second car sets it going again, each case in a host of its own.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.Vehicles;

public class VehicleRestTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public VehicleRestTests() => PhysicsScene.MeshGround(20, 10f);

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("throttle")]
    [InlineData("hit")]
    public void AParkedCarSleepsAndWakesWhenDrivenOrHit(string wake)
    {
        var parked = TestCar.Create(new Vector3(0f, 0.3f, 0f));
        host.Step(150);
        Assert.True(parked.IsResting, "a car standing for three seconds sleeps");
        var at = parked.Transform.Position;
        host.Step(50);
        // Exact equality is meant: a sleeping car must not creep at all.
        Assert.Equal(at, parked.Transform.Position);

        if (wake == "throttle")
        {
            parked.Throttle = 1f;
        }
        else
        {
            // Another car runs into its back at about 20 km/h.
            var other = TestCar.Create(new Vector3(0f, 0.3f, -14f), name: "Other");
            host.Step(5);
            other.Rigidbody!.Velocity = new Vector3(0f, 0f, 6f);
            other.Throttle = 0.3f;
        }
        host.Step(120);
        // Being awake is required in the throttle case alone; a car that was hit may have rolled
        // out and gone back to sleep by now.
        Assert.False(parked.IsResting && wake == "throttle");
        Assert.True(parked.Transform.Position.Z - at.Z > 0.5f, "the car moved on " + (parked.Transform.Position.Z - at.Z) + " m");
    }
}
