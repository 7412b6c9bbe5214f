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

/// <summary>
/// The handling bands of docs/handling.md, measured on the flat proving ground in simulated time: acceleration
/// and top speed by class, braking, cornering grip, handbrake, grass and reverse for every car.
/// </summary>
public class CarHandlingBandTests
{
    public static TheoryData<int> CarIds => CarTemplateLintTests.CarIds;

    private static Func<Vector3, VehiclePhysics> Spawn(int id) => at =>
    {
        var car = CarTemplates.Build(CarCatalog.Get(id));
        car.Transform.Position = at;
        return car.GetComponent<VehiclePhysics>()!;
    };

    private static bool IsCityCar(CarClass c) => c is CarClass.CityHatch or CarClass.Sedan or CarClass.Taxi;

    /// <summary>Seconds from 0 to 100 km/h for each class.</summary>
    private static (float Least, float Most) AccelerationBand(CarClass c) => c switch
    {
        CarClass.CityHatch or CarClass.Sedan or CarClass.Taxi => (8f, 14f),
        CarClass.Sports => (4f, 6f),
        CarClass.Van => (15f, 25f),
        CarClass.Pickup or CarClass.Suv => (10f, 15f),
        _ => (5f, 9f),
    };

    [Theory]
    [MemberData(nameof(CarIds))]
    public void AcceleratesTopsOutAndBrakesWithinItsClassBands(int id)
    {
        var def = CarCatalog.Get(id);
        var (least, most) = AccelerationBand(def.Class);
        Assert.InRange(HandlingTrial.ZeroTo(Spawn(id), 100f), least, most);
        float top = HandlingTrial.TopSpeed(Spawn(id));
        if (IsCityCar(def.Class)) Assert.InRange(top, 150f, 190f);
        Assert.InRange(HandlingTrial.BrakingDistance(Spawn(id), 100f), 35f, 45f);
        // Grass drags and slips: well short of the road's top speed.
        Assert.True(HandlingTrial.TopSpeed(Spawn(id), GroundSurface.Grass) < 0.7f * top, def.Name + " is as fast on grass");
    }

    // A car driven onto a lawn must steer back and pull away: full lock and full throttle from rest turn it round
    // within two seconds, and it reaches 30 km/h at a loose but believable pace. The drag of the grass must not eat
    // the drive that traction control lets through to the tyres.
    [Theory]
    [InlineData(0, 40f, 6f)] // Kestrel, city hatch, front drive
    [InlineData(4, 27f, 5f)] // Courier, van, rear drive
    [InlineData(7, 45f, 3.5f)] // Comet, sports, rear drive
    public void PullsAwayAndTurnsFromRestOnGrass(int id, float leastTurned, float mostSecondsTo30)
    {
        var def = CarCatalog.Get(id);
        var (turned, _) = HandlingTrial.TurnFromRest(Spawn(id), 2f, GroundSurface.Grass);
        Assert.True(turned > leastTurned, def.Name + " turned only " + turned + " degrees in 2 s from rest on grass");
        float seconds = HandlingTrial.ZeroTo(Spawn(id), 30f, 20f, GroundSurface.Grass);
        Assert.True(seconds < mostSecondsTo30, def.Name + " took " + seconds + " s to 30 km/h on grass");
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void FullLockAtSpeedCornersAtTheTyresLimitWithoutSpinning(int id)
    {
        var def = CarCatalog.Get(id);
        foreach (float kmh in new[] { 80f, 100f, 120f })
        {
            var (g, sideslip) = HandlingTrial.FullLockCornering(Spawn(id), kmh);
            if (IsCityCar(def.Class)) Assert.InRange(g, 0.7f, 0.95f);
            else Assert.True(g > 0.7f, def.Name + " corners at only " + g + " g at " + kmh);
            Assert.True(sideslip < 10f, def.Name + " slid " + sideslip + " degrees sideways at " + kmh);
        }
    }

    [Theory]
    [MemberData(nameof(CarIds))]
    public void HandbrakeAndReverseStayUnderControl(int id)
    {
        var def = CarCatalog.Get(id);
        Assert.InRange(HandlingTrial.HandbrakeDistance(Spawn(id), 50f), 10f, 25f);
        // Turned in on the handbrake for a second the tail comes round, short of a full turn, and once let go the car
        // stops rotating instead of spinning on.
        var (turned, yawRate) = HandlingTrial.HandbrakeTurn(Spawn(id));
        Assert.InRange(turned, 30f, 200f);
        Assert.True(yawRate < 5f, def.Name + " still turns at " + yawRate + " degrees a second after the handbrake turn");
        // Backing up at full power with the wheel turned, then let go: the car straightens and goes straight.
        Assert.True(HandlingTrial.ReverseYaw(Spawn(id), 3f, steerFirst: 1f) < 3f, def.Name + " keeps yawing in reverse");
    }
}
