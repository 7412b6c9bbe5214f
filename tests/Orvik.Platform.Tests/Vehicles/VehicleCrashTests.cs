using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.Vehicles;

/// <summary>A car hitting a wall bounces back by what the hit was worth and slides along it when it glances off.</summary>
public class VehicleCrashTests : IDisposable
{
    private readonly HeadlessHost host = new(1f / 60f);

    public VehicleCrashTests() => PhysicsScene.MeshGround(20, 10f);

    public void Dispose() => host.Dispose();

    /// <summary>Runs a car at a wall along X (its face at z = 0) at <paramref name="angle"/> degrees off head-on; velocities after each frame.</summary>
    private List<Vector3> Crash(float speed, float angle, float x, int frames = 60)
    {
        var car = TestCar.Create(new Vector3(x, 0f, -30f), angle);
        host.Step(30);
        // Steel on concrete, as the game's cars and walls are.
        PhysicsScene.StaticBox(new Vector3(x, 1f, 0.5f), new Vector3(60f, 2f, 1f), "Wall").Friction = 0.3f;
        car.Rigidbody!.Friction = 0.3f;
        var heading = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, angle, 0f));
        // The nose 1 m from the wall.
        car.Rigidbody.Teleport(new Vector3(x, car.Transform.Position.Y, 0f) - heading * 3f, car.Transform.Rotation);
        car.Rigidbody.Velocity = heading * speed;
        foreach (var w in car.Wheels) w.AngularVelocity = speed / w.Radius;
        var velocities = new List<Vector3>();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            velocities.Add(car.Rigidbody.Velocity);
        }
        return velocities;
    }

    [Fact]
    public void AHeadOnHitBouncesBackByAShareOfTheImpactSpeed()
    {
        float last = 0f;
        foreach (var (speed, x) in new[] { (8f, -60f), (16f, 0f), (25f, 60f) })
        {
            var v = Crash(speed, 0f, x);
            float rebound = -v.Min(u => u.Z);
            Assert.True(v[^1].Z < speed * 0.5f, "never hit the wall at " + speed);
            Assert.InRange(rebound / speed, 0.1f, 0.35f);
            Assert.True(rebound > last * 1.3f, "rebound " + rebound + " at " + speed + " m/s, " + last + " at the slower hit");
            last = rebound;
        }
    }

    [Theory]
    [InlineData(70f, 25f, 0.72f)]
    [InlineData(55f, 20f, 0.55f)]
    public void AGlancingHitSlidesAlongTheWallKeepingMostOfTheSpeed(float angle, float speed, float kept)
    {
        var v = Crash(speed, angle, 0f, 45);
        var end = v[^1];
        Assert.True(end.Z < 0.5f, "still pushing into the wall at " + end.Z);
        Assert.True(v.Any(u => u.Z < 0.1f), "never touched the wall");
        Assert.True(new Vector2(end.X, end.Z).Length() > speed * kept, "slowed to " + end.Length() + " m/s");
    }

    /// <summary>
    /// Driven into a guard rail (along X, its face at z = 0, on the car's right), the car is held in the hit for
    /// half a second with the wheels straight, then steered away on full throttle: it pulls off on the road side.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    [InlineData(85f)]
    public void ACarDrivenIntoAGuardRailSteersAwayAndDrivesOn(float angle)
    {
        var rail = PhysicsScene.StaticBox(new Vector3(0f, 0.125f, -0.15f), new Vector3(120f, 1.45f, 0.3f), "Rail");
        rail.Friction = 0.3f;
        rail.SceneObject.Tag = VehiclePhysics.GuardRailTag;
        var car = TestCar.Create(new Vector3(0f, 0f, 20f), 90f + angle);
        car.Rigidbody!.Friction = 0.3f;
        host.Step(30);
        var heading = car.Transform.Forward;
        const float speed = 24f / 3.6f;
        car.Rigidbody.Teleport(new Vector3(0f, car.Transform.Position.Y, 2.5f) - heading * 4f, car.Transform.Rotation);
        car.Rigidbody.Velocity = heading * speed;
        foreach (var w in car.Wheels) w.AngularVelocity = speed / w.Radius;
        car.Throttle = 1f;

        float nearest = float.MaxValue;
        bool Watch(Func<bool> done)
        {
            nearest = MathF.Min(nearest, car.Transform.Position.Z);
            return done();
        }
        Assert.True(TestCar.DriveUntil(host, () => Watch(() => car.LastImpactStep >= 0), 2f), "never reached the rail");
        TestCar.DriveUntil(host, () => Watch(() => false), 0.5f);
        car.Steer = -1f;
        Assert.True(TestCar.DriveUntil(host, () => Watch(() => car.Speed > 10f / 3.6f && car.Transform.Position.Z > 3f), 4f),
            "stuck at " + TestCar.Kmh(car.Speed) + " km/h, heading " + car.Transform.EulerAngles.Y + " degrees");
        // The car's middle never gets nearer the rail than half its width: it neither climbs nor passes it.
        Assert.True(nearest > 0.8f, "came to " + nearest + " m of the rail's face");
    }
}
