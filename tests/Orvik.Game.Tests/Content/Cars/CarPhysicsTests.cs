using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content.Cars;

/// <summary>Every car driven on a flat ground: it stands on its wheels, reaches its top speed and corners upright.</summary>
public class CarPhysicsTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    public static TheoryData<int> CarIds => CarTemplateLintTests.CarIds;

    private static VehiclePhysics Spawn(int id, Vector3 at)
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, -0.5f, 0);
            c.Size = new Vector3(12_000f, 1f, 12_000f);
        });
        var car = CarTemplates.Build(CarCatalog.Get(id));
        car.Transform.Position = at;
        return car.GetComponent<VehiclePhysics>()!;
    }

    private static float Kmh(float metresPerSecond) => metresPerSecond * 3.6f;

    [Theory]
    [MemberData(nameof(CarIds))]
    public void SettlesOnItsWheelsAtTheModelledRideHeight(int id)
    {
        var car = Spawn(id, new Vector3(0, 0.1f, 0));
        host.StepSeconds(3f);
        Assert.Equal(4, car.GroundedWheels);
        // The springs were sized for this sag: the body sits where it was modelled, wheels on the ground.
        Assert.InRange(car.Transform.Position.Y, -0.03f, 0.03f);
        var before = car.Transform.Position;
        host.StepSeconds(1f);
        Assert.True(Vector3.Distance(before, car.Transform.Position) < 0.01f, "the car creeps at rest");
        float radius = CarCatalog.Get(id).Proportions.WheelRadius;
        foreach (var wheel in car.Wheels) Assert.InRange(wheel.Visual!.Position.Y, radius - 0.03f, radius + 0.03f);
    }

    // 70 s is well past the plateau of every car (the slowest reach 95 % in under 45 s). The tolerance of 3 %
    // covers where air drag meets the fading drive, in the last per cent or two below the speed limit.
    [Theory]
    [MemberData(nameof(CarIds))]
    public void FullThrottleReachesTheTopSpeedOfTierZero(int id)
    {
        var def = CarCatalog.Get(id);
        var car = Spawn(id, new Vector3(0, 0.05f, -5900f));
        host.StepSeconds(1f);
        car.Throttle = 1f;
        host.StepSeconds(70f);
        float reached = Kmh(car.ForwardSpeed);
        Assert.InRange(reached, def.TopSpeedKmh * 0.97f, def.TopSpeedKmh * 1.03f);
        Assert.True(car.Transform.Up.Y > 0.99f, def.Name + " tilted at top speed: " + car.Transform.Up);
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void StaysUprightInASteadyFullLockTurnAt40Kmh(int id)
    {
        var def = CarCatalog.Get(id);
        var car = Spawn(id, new Vector3(0, 0.05f, 0));
        host.StepSeconds(1f);
        car.Throttle = 1f;
        Assert.True(host.RunUntil(() => Kmh(car.ForwardSpeed) >= 40f, 1000), def.Name + " never reached 40 km/h");

        float lowestUp = 1f, turned = 0f, last = car.Transform.EulerAngles.Y;
        int leastGrounded = 4;
        for (int i = 0; i < 600; i++)
        {
            car.Steer = 1f;
            car.Throttle = Math.Clamp(0.2f + (40f - Kmh(car.ForwardSpeed)) * 0.5f, 0f, 1f);
            host.Step();
            lowestUp = MathF.Min(lowestUp, car.Transform.Up.Y);
            leastGrounded = Math.Min(leastGrounded, car.GroundedWheels);
            float heading = car.Transform.EulerAngles.Y, d = heading - last;
            turned += d > 180f ? d - 360f : d < -180f ? d + 360f : d;
            last = heading;
        }
        Assert.True(lowestUp > 0.9f, def.Name + " rolled over to up.y " + lowestUp);
        Assert.Equal(4, leastGrounded);
        Assert.InRange(Kmh(car.ForwardSpeed), 36f, 44f);
        // Twelve seconds at full lock go round more than once: it really was turning, to the right.
        Assert.True(turned > 360f, def.Name + " turned only " + turned + " degrees");
    }
}
