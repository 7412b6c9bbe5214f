using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// Driving trials on a flat proving ground, each in a world of its own on a fixed 0.02 s clock, so figures
/// are measured in simulated time and repeat exactly: the handling table, its tests and tuning read the same
/// numbers. The spawn places a fresh car at the given point facing +Z.
/// </summary>
public static class HandlingTrial
{
    public const float StepSeconds = 0.02f;

    private const float StartZ = -9000f;

    /// <summary>Seconds from rest at full throttle to <paramref name="kmh"/>, or infinity.</summary>
    public static float ZeroTo(Func<Vector3, VehiclePhysics> spawn, float kmh, float maxSeconds = 60f, GroundSurface? ground = null) => Run(spawn, ground, (host, car) =>
    {
        car.Throttle = 1f;
        long start = host.World.Time.PhysicsStepCount;
        if (!Until(host, () => Kmh(car.ForwardSpeed) >= kmh, maxSeconds)) return float.PositiveInfinity;
        return (host.World.Time.PhysicsStepCount - start) * StepSeconds;
    });

    /// <summary>
    /// Heading change in degrees after <paramref name="seconds"/> from rest at full throttle with the wheel turned
    /// fully to the right, and the forward speed then, km/h.
    /// </summary>
    public static (float Turned, float Kmh) TurnFromRest(Func<Vector3, VehiclePhysics> spawn, float seconds, GroundSurface? ground = null) => Run(spawn, ground, (host, car) =>
    {
        float before = Heading(car), turned = 0f, last = before;
        car.Throttle = 1f;
        car.Steer = 1f;
        int steps = (int)MathF.Round(seconds / StepSeconds);
        for (int i = 0; i < steps; i++)
        {
            host.Step();
            float h = Heading(car);
            turned += MathUtil.DeltaAngle(last, h);
            last = h;
        }
        return (turned, Kmh(car.ForwardSpeed));
    });

    /// <summary>Speed at full throttle once it no longer grows (under 0.1 km/h in two seconds), km/h.</summary>
    public static float TopSpeed(Func<Vector3, VehiclePhysics> spawn, GroundSurface? ground = null, float maxSeconds = 120f) => Run(spawn, ground, (host, car) =>
    {
        car.Throttle = 1f;
        float last = -1f;
        for (float t = 0f; t < maxSeconds; t += 2f)
        {
            host.StepSeconds(2f);
            float now = Kmh(car.ForwardSpeed);
            if (now - last < 0.1f) return now;
            last = now;
        }
        return last;
    });

    /// <summary>Metres from the moment the car passes <paramref name="kmh"/> under full foot brake to a stand-still.</summary>
    public static float BrakingDistance(Func<Vector3, VehiclePhysics> spawn, float kmh = 100f) => Run(spawn, null, (host, car) =>
    {
        if (!ReachSpeed(host, car, kmh + 3f)) return float.PositiveInfinity;
        car.Throttle = 0f;
        car.Brake = 1f;
        Until(host, () => Kmh(car.ForwardSpeed) <= kmh, 5f);
        return StopDistance(host, car);
    });

    /// <summary>Metres from <paramref name="kmh"/> to a stand-still with the handbrake alone, driving straight.</summary>
    public static float HandbrakeDistance(Func<Vector3, VehiclePhysics> spawn, float kmh = 50f) => Run(spawn, null, (host, car) =>
    {
        if (!ReachSpeed(host, car, kmh + 3f)) return float.PositiveInfinity;
        car.Throttle = 0f;
        car.Handbrake = 1f;
        Until(host, () => Kmh(car.ForwardSpeed) <= kmh, 5f);
        return StopDistance(host, car);
    });

    /// <summary>
    /// Steady cornering at full lock: the car is brought to <paramref name="kmh"/>, the wheel turned fully and the
    /// speed held by the throttle; the lateral acceleration (speed times yaw rate) over the last three of eight
    /// seconds, in g, and the largest sideslip of the body on the way, degrees.
    /// </summary>
    public static (float G, float Sideslip) FullLockCornering(Func<Vector3, VehiclePhysics> spawn, float kmh) => Run(spawn, null, (host, car) =>
    {
        if (!ReachSpeed(host, car, kmh)) return (0f, 0f);
        float sum = 0f, sideslip = 0f;
        int n = 0;
        const int steps = 400;
        for (int i = 0; i < steps; i++)
        {
            car.Steer = 1f;
            car.Throttle = Math.Clamp((kmh - Kmh(car.ForwardSpeed)) * 0.3f + 0.3f, 0f, 1f);
            host.Step();
            var rb = car.Rigidbody!;
            var v = rb.Velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            var fwd = car.Transform.Forward;
            float slip = MathF.Atan2(Vector3.Dot(flat, car.Transform.Right), MathF.Max(Vector3.Dot(flat, fwd), 0.1f)) * MathUtil.Rad2Deg;
            sideslip = MathF.Max(sideslip, MathF.Abs(slip));
            if (i < steps - 150) continue;
            sum += flat.Length() * MathF.Abs(rb.AngularVelocity.Y);
            n++;
        }
        return (sum / n / 9.81f, sideslip);
    });

    /// <summary>Heading change in degrees over <paramref name="seconds"/> at full reverse throttle with the wheel straight.</summary>
    public static float ReverseYaw(Func<Vector3, VehiclePhysics> spawn, float seconds = 3f, float steerFirst = 0f) => Run(spawn, null, (host, car) =>
    {
        car.Throttle = -1f;
        if (steerFirst != 0f)
        {
            // A steered start, then the wheel let go: the yaw counts once the wheels stand straight again.
            car.Steer = steerFirst;
            host.StepSeconds(1.5f);
            car.Steer = 0f;
            Until(host, () => MathF.Abs(car.SteerAngle) < 0.01f, 2f);
        }
        float before = Heading(car);
        host.StepSeconds(seconds);
        return MathF.Abs(MathUtil.DeltaAngle(before, Heading(car)));
    });

    /// <summary>
    /// A handbrake turn: at <paramref name="kmh"/> the wheel is turned by <paramref name="steer"/> with the handbrake
    /// pulled for <paramref name="hold"/> seconds, then both let go and the car left to roll. The heading change,
    /// and the yaw rate (degrees per second) two seconds after the release.
    /// </summary>
    public static (float Turned, float YawRateAfter) HandbrakeTurn(Func<Vector3, VehiclePhysics> spawn, float kmh = 50f, float steer = 0.6f, float hold = 1f) => Run(spawn, null, (host, car) =>
    {
        if (!ReachSpeed(host, car, kmh)) return (0f, float.PositiveInfinity);
        float before = Heading(car), turned = 0f, last = before;
        car.Throttle = 0f;
        car.Steer = steer;
        car.Handbrake = 1f;
        int holdSteps = (int)(hold / StepSeconds), total = holdSteps + (int)(2f / StepSeconds);
        for (int i = 0; i < total; i++)
        {
            if (i == holdSteps)
            {
                car.Handbrake = 0f;
                car.Steer = 0f;
            }
            host.Step();
            float h = Heading(car);
            turned += MathUtil.DeltaAngle(last, h);
            last = h;
        }
        return (MathF.Abs(turned), MathF.Abs(car.Rigidbody!.AngularVelocity.Y) * MathUtil.Rad2Deg);
    });

    public static float Kmh(float metresPerSecond) => metresPerSecond * 3.6f;

    /// <summary>Heading about the vertical, degrees (0 along +Z, 90 along +X).</summary>
    public static float Heading(VehiclePhysics car)
    {
        var f = car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    private static T Run<T>(Func<Vector3, VehiclePhysics> spawn, GroundSurface? ground, Func<HeadlessHost, VehiclePhysics, T> trial)
    {
        using var host = new HeadlessHost(StepSeconds);
        var floor = new SceneObject("ProvingGround");
        floor.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, -0.5f, 0f);
            c.Size = new Vector3(20_000f, 1f, 20_000f);
        });
        if (ground is { } surface) floor.AddComponent<GroundMaterial>(m => m.Surface = surface);
        var car = spawn(new Vector3(0f, 0.1f, StartZ));
        host.StepSeconds(1f);
        return trial(host, car);
    }

    private static bool ReachSpeed(HeadlessHost host, VehiclePhysics car, float kmh)
    {
        car.Throttle = 1f;
        bool reached = Until(host, () => Kmh(car.ForwardSpeed) >= kmh, 60f);
        car.Throttle = 0f;
        return reached;
    }

    private static float StopDistance(HeadlessHost host, VehiclePhysics car)
    {
        var from = car.Transform.Position;
        if (!Until(host, () => car.Speed < 0.1f, 20f)) return float.PositiveInfinity;
        var to = car.Transform.Position;
        return Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    private static bool Until(HeadlessHost host, Func<bool> condition, float maxSeconds) =>
        host.RunUntil(condition, (int)MathF.Ceiling(maxSeconds / StepSeconds));
}
