/*
 * Drives test cars in a headless host and checks speed, distance, slip and wheel contact against
 * physical bounds. xUnit makes a new instance for each test case, so a case has its own host and
 * ground, and Dispose ends them. A test places a car, often through SettledCar and Launch, sets
 * its inputs, steps the host and reads the car's state. One step is 0.02 s, so 50 steps make a
 * second. A car with yaw 0 faces +Z; wheels 0 and 1 are the front pair, 2 and 3 the rear.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.Vehicles;

public class VehicleDrivingTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    /// <summary>
    /// The field initializer runs before this body, so the host exists by the time the ground is
    /// built.
    /// </summary>
    public VehicleDrivingTests() => PhysicsScene.MeshGround(40, 20f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Steps 40 times (0.8 s) so the suspension comes to rest before the test acts. Those steps
    /// stay in PhysicsStepCount, and other cars in the host move on through them too.
    /// </summary>
    private VehiclePhysics SettledCar(Vector3 at, float yaw = 0f)
    {
        var car = TestCar.Create(at, yaw);
        host.Step(40);
        return car;
    }

    /// <summary>Gives a settled car a forward speed at once, wheels rolling with it.</summary>
    private void Launch(VehiclePhysics car, float speed)
    {
        car.Rigidbody!.Velocity = car.Transform.Forward * speed;
        // Rolling without slip means angular velocity = speed / radius. Left at zero, the wheels
        // would start as if locked and brake the car. The step that follows is already over when a
        // caller reads its start position.
        foreach (var w in car.Wheels) w.AngularVelocity = speed / w.Radius;
        host.Step();
    }

    [Fact]
    public void CityHatchReachesHundredInTheCityCarBandAndHoldsItsTopSpeed()
    {
        var car = SettledCar(new Vector3(0f, 0.3f, -390f));
        car.Throttle = 1f;
        Assert.True(TestCar.DriveUntil(host, () => car.ForwardSpeed >= 100f / 3.6f, 12f));
        // The count includes SettledCar's 40 steps, which are taken off: 540 steps would give 500
        // * 0.02 = 10 s.
        float zeroToHundred = (host.World.Time.PhysicsStepCount - 40) * 0.02f;
        Assert.InRange(zeroToHundred, 8f, 14f);

        // The car is at about 27.8 m/s here. It gets 3 s to reach the new limit of 30 m/s, then is
        // watched for another 3 s and must stay between 28.8 and 30.
        car.MaxForwardSpeed = 30f;
        host.Step(150);
        float lowest = float.MaxValue, highest = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, car.ForwardSpeed);
            highest = MathF.Max(highest, car.ForwardSpeed);
        }
        Assert.InRange(lowest, 0.96f * 30f, 30f);
        Assert.InRange(highest, 0.96f * 30f, 30f);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.2f, "drove straight");
    }

    [Theory]
    [InlineData(4000f, 4000f)]
    [InlineData(4000f, 9000f)]
    public void StoppingDistanceShrinksWithMoreBrakeForce(float weaker, float stronger)
    {
        // Brakes a fresh car from 20 m/s in its own lane at x and returns the metres travelled
        // along Z. The car is destroyed and a step run before returning, so the next stop has the
        // ground to itself.
        float Stop(float force, float x)
        {
            var car = SettledCar(new Vector3(x, 0.3f, -300f));
            car.MaxBrakeForce = force;
            Launch(car, 20f);
            float start = car.Transform.Position.Z;
            car.Brake = 1f;
            Assert.True(TestCar.DriveUntil(host, () => car.ForwardSpeed < 0.05f, 15f));
            float d = car.Transform.Position.Z - start;
            SceneObject.Destroy(car.SceneObject);
            host.Step();
            return d;
        }

        // For 4000 N the prediction is a = 4000 / 1200 = 3.33 m/s² and 400 / 6.67 = 60 m, so 48 to
        // 66 m is accepted.
        float a = Stop(weaker, -10f);
        float b = Stop(stronger, 10f);
        // v² / 2a, with the brakes short of locking: roughly what the force alone predicts.
        Assert.InRange(a, 0.8f * 400f / (2f * weaker / 1200f), 1.1f * 400f / (2f * weaker / 1200f));
        // 9000 N predicts about 26.7 m, or 0.44 of the weaker stop, well under the 0.6 limit. The
        // case with equal forces instead checks that two lanes give the same distance to two
        // decimals.
        if (stronger > weaker) Assert.True(b < 0.6f * a, $"{b} m with {stronger} N against {a} m with {weaker} N");
        else Assert.Equal(a, b, 2);
    }

    [Fact]
    public void AntiLockKeepsWheelsTurningUnderMoreBrakeThanGripAndStopsShorter()
    {
        (float Distance, float WorstSlip) Stop(bool antiLock, float x)
        {
            var car = SettledCar(new Vector3(x, 0.3f, -300f));
            // Far more force than the tyres can pass on, so without anti-lock the wheels lock. At
            // 4000 N, as in the test above, they would keep turning and there would be nothing to
            // compare.
            car.MaxBrakeForce = 20000f;
            car.AntiLockBrakes = antiLock;
            Launch(car, 20f);
            float start = car.Transform.Position.Z, worst = 0f;
            car.Brake = 1f;
            // Slip is sampled only while the car is above 3 m/s; the last stretch still counts
            // towards the distance. The step limit is on the host's total, which both stops share,
            // and ends the loop if a car fails to slow.
            while (car.ForwardSpeed > 3f && host.World.Time.PhysicsStepCount < 2000)
            {
                host.Step();
                // Braking slip is negative, with -1 for a wheel that stands still while the car
                // slides, so the worst wheel is the minimum.
                worst = MathF.Min(worst, car.Wheels.Min(w => w.SlipRatio));
            }
            Assert.True(TestCar.DriveUntil(host, () => car.ForwardSpeed < 0.05f, 5f));
            return (car.Transform.Position.Z - start, worst);
        }

        var locked = Stop(false, -10f);
        var assisted = Stop(true, 10f);
        Assert.True(locked.WorstSlip < -0.95f, "locked wheels slide");
        Assert.True(assisted.WorstSlip > -0.2f, "anti-lock worst slip " + assisted.WorstSlip);
        Assert.True(assisted.Distance < locked.Distance - 0.5f, $"{assisted.Distance} m against {locked.Distance} m locked");
    }

    [Fact]
    public void FullLockAtLowSpeedDrivesACircleOfTheSteeringRadius()
    {
        var car = SettledCar(new Vector3(0f, 0.3f, 0f));
        car.Steer = 1f;
        var points = new List<Vector3>();
        for (int i = 0; i < 900; i++)
        {
            // Switching the throttle around 4 m/s holds the speed roughly steady, and with it the
            // speed-dependent steering lock.
            car.Throttle = car.ForwardSpeed < 4f ? 0.5f : 0f;
            host.Step();
            // The first 6 s are left out while the car gets up to speed. The remaining 12 s or so
            // at 4 m/s cover about 48 m, nearly two laps of a 4 m circle (25 m each).
            if (i > 300) points.Add(car.Transform.Position);
        }
        // The middle of the extents is the circle's centre only if the points go all the way
        // round, which is why more than one lap is recorded.
        var centre = new Vector3((points.Min(p => p.X) + points.Max(p => p.X)) / 2f, 0f, (points.Min(p => p.Z) + points.Max(p => p.Z)) / 2f);
        var radii = points.Select(p => Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(centre.X, 0f, centre.Z))).ToArray();
        // A 2.5 m wheelbase at the steering lock of ~4 m/s turns about a 4 m radius; the origin sits a little off the rear axle.
        float expected = 2.5f / MathF.Tan(car.SteerAngle * MathF.PI / 180f);
        Assert.InRange(radii.Average(), expected * 0.85f, expected * 1.25f);
        // The average alone could hide a spiral or a drifting circle; the spread between the
        // nearest and farthest point cannot.
        Assert.True(radii.Max() - radii.Min() < 0.5f, $"a steady circle: radius {radii.Min()} to {radii.Max()}");
        // The car started at x = 0 facing +Z, so a right turn has its centre on the +X side.
        Assert.True(centre.X > 0f, "full right lock turns right");
    }

    [Fact]
    public void SteeringLockNarrowsWithSpeed()
    {
        var car = SettledCar(new Vector3(0f, 0.3f, -300f));
        car.Steer = 1f;
        host.Step(20);
        float slow = car.SteerAngle;
        Launch(car, 40f);
        host.Step(20);
        // Precision 0 compares after rounding to whole degrees. The slow angle was read before
        // Launch raised the speed, with the same full steering input in both readings.
        Assert.Equal(car.MaxSteerAngle, slow, 0);
        Assert.InRange(car.SteerAngle, 2f, 6f);
    }

    [Fact]
    public void StableAtHundredFiftyStraightAndThroughABend()
    {
        var car = SettledCar(new Vector3(0f, 0.3f, -390f));
        Launch(car, 150f / 3.6f);
        car.Throttle = 0.7f;
        host.Step(150);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 0.1f, "no drift sideways");
        Assert.True(MathF.Abs(car.Rigidbody!.AngularVelocity.Y) < 0.01f);

        car.Steer = 0.5f;
        float maxYawRate = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            maxYawRate = MathF.Max(maxYawRate, MathF.Abs(car.Rigidbody.AngularVelocity.Y));
            // Checked at each step, so a short swing of the tail is caught even if the car
            // recovers. Rear slip growing past front slip is the start of a spin; one degree is
            // allowed for noise.
            Assert.True(MathF.Abs(car.Wheels[2].SlipAngle) <= MathF.Abs(car.Wheels[0].SlipAngle) + 1f, "the tail stays behind the nose");
        }
        car.Steer = 0f;
        // Two seconds with the wheel straight let the yaw die out before the checks below; the
        // peak was already taken during the bend.
        host.Step(100);
        Assert.True(maxYawRate < 0.5f, "yaw rate " + maxYawRate);
        Assert.True(MathF.Abs(car.Rigidbody.AngularVelocity.Y) < 0.05f, "settles straight again");
        Assert.True(car.ForwardSpeed > 35f);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void HandbrakeLetsTheTailSlideOut()
    {
        // Returns the largest slip angle of a rear wheel during one second of turning from 16 m/s.
        // The peak is kept rather than the last value, since a slide can build up and fade within
        // that second.
        float RearSlip(bool handbrake, float x)
        {
            var car = SettledCar(new Vector3(x, 0.3f, -300f));
            Launch(car, 16f);
            car.Steer = 0.4f;
            car.Handbrake = handbrake ? 1f : 0f;
            float most = 0f;
            for (int i = 0; i < 50; i++)
            {
                host.Step();
                most = MathF.Max(most, MathF.Abs(car.Wheels[2].SlipAngle));
            }
            SceneObject.Destroy(car.SceneObject);
            return most;
        }

        float gripping = RearSlip(false, -20f);
        float sliding = RearSlip(true, 20f);
        Assert.True(gripping < 8f, "rear slip without the handbrake " + gripping);
        Assert.True(sliding > 20f, "rear slip with the handbrake " + sliding);
    }

    [Theory]
    [InlineData(true, 0f, 0.05f)]
    [InlineData(false, 2f, 100f)]
    public void OnASlopeTheHandbrakeHoldsTheCarAndWithoutItTheCarRollsAway(bool handbrake, float least, float most)
    {
        var slope = PhysicsScene.StaticBox(new Vector3(0f, 5f, 100f), new Vector3(20f, 1f, 60f), "Hill");
        slope.Transform.Rotation = MathUtil.Euler(-8f, 0f, 0f); // rising towards +Z
        var car = TestCar.Create(new Vector3(0f, 6.2f, 100f));
        car.Handbrake = handbrake ? 1f : 0f;
        // The car drops onto the slope and settles first, so that movement is not counted. The
        // next 150 steps, 3 s, are what the limits apply to: at most 5 cm held, at least 2 m
        // rolling.
        host.Step(60);
        var parked = car.Transform.Position;
        host.Step(150);
        Assert.InRange(Vector3.Distance(parked, car.Transform.Position), least, most);
        // With four wheels down, the distance comes from rolling or holding and not from a car
        // that has tipped or left the slope.
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void DrivenOffALedgeItLandsOnItsWheels()
    {
        // The box is 3 m high around y = 1.5 and 12 m long, so its top is at y = 3 and its front
        // edge at z = 6.
        PhysicsScene.StaticBox(new Vector3(0f, 1.5f, 0f), new Vector3(10f, 3f, 12f), "Ledge");
        var car = TestCar.Create(new Vector3(0f, 3.3f, -3f));
        host.Step(30);
        Assert.Equal(4, car.GroundedWheels);
        car.Throttle = 1f;
        // Waits until the car is past the edge with no wheel down. The landing check needs this
        // first, as four grounded wheels are also true on top of the ledge; there the height limit
        // of 0.5 tells the two apart.
        Assert.True(TestCar.DriveUntil(host, () => car.Transform.Position.Z > 7f && car.GroundedWheels == 0, 5f));
        car.Throttle = 0f;
        Assert.True(TestCar.DriveUntil(host, () => car.Transform.Position.Y < 0.5f && car.GroundedWheels == 4, 4f));
        host.Step(50);
        Assert.True(car.Transform.Up.Y > 0.98f, "upright, up " + car.Transform.Up);
        Assert.Equal(4, car.GroundedWheels);
    }

    [Fact]
    public void ResetPutsARolledCarUprightWhereItLiesKeepingItsHeading()
    {
        var car = SettledCar(new Vector3(5f, 0.3f, 5f));
        car.Rigidbody!.Teleport(new Vector3(5f, 2f, 5f), MathUtil.Euler(10f, 60f, 175f));
        host.Step(150);
        // Confirms the car really came to lie on its roof; otherwise the reset below would have
        // nothing to prove.
        Assert.True(car.Transform.Up.Y < -0.9f, "on its roof");
        Assert.Equal(0, car.GroundedWheels);
        var lying = car.Transform.Forward;
        // Heading in degrees from +Z towards +X: forward (1, 0, 0) gives 90. It is read after the
        // car has come to rest, since tumbling may have turned it from the 60 degrees it was
        // given.
        float before = MathF.Atan2(lying.X, lying.Z) * 180f / MathF.PI;

        car.ResetVehicle();
        host.Step(60);
        Assert.True(car.Transform.Up.Y > 0.995f);
        Assert.Equal(4, car.GroundedWheels);
        // The target takes the car's own Y, so the distance is purely horizontal; height has its
        // own check on the next line.
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(5f, car.Transform.Position.Y, 5f)) < 2f);
        Assert.InRange(car.Transform.Position.Y, -0.2f, 0.2f);
        float heading = MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * 180f / MathF.PI;
        // Headings of 179 and -179 are 2 degrees apart but differ by 358 as plain numbers, so they
        // are compared as angles.
        Assert.InRange(MathUtil.DeltaAngle(heading, before), -1f, 1f);
        Assert.True(car.Rigidbody.Velocity.Length() < 0.1f);
    }

    [Theory]
    [InlineData(true, false, new[] { true, true, false, false })]
    [InlineData(false, true, new[] { false, false, true, true })]
    [InlineData(true, true, new[] { true, true, true, true })]
    public void DriveGoesToTheDrivenWheelsOnly(bool front, bool rear, bool[] pulling)
    {
        var car = TestCar.Create(new Vector3(0f, 0.3f, -300f));
        for (int i = 0; i < 4; i++) car.Wheels[i].Driven = i < 2 ? front : rear;
        host.Step(30);
        car.Throttle = 1f;
        host.Step(30);
        Assert.Equal(pulling, car.Wheels.Select(w => w.IsDriven));
        // IsDriven is the setting as the wheel reports it; the force shows that the engine's pull
        // really arrives there and nowhere else.
        Assert.Equal(pulling, car.Wheels.Select(w => w.DriveForce > 100f));
        Assert.True(car.ForwardSpeed > 1f);
    }

    [Fact]
    public void ReverseThrottleBacksUpSlowly()
    {
        var car = SettledCar(new Vector3(0f, 0.3f, 0f));
        car.Throttle = -1f;
        host.Step(400);
        // Reverse speed is negative, so the lower bound is the full limit: for a limit of 10 the
        // range is -10 to -9.
        Assert.InRange(car.ForwardSpeed, -car.MaxReverseSpeed, -0.9f * car.MaxReverseSpeed);
    }

    [Fact]
    public void WheelsReportTheGroundTheyStandOn()
    {
        // The top lies at -0.5 + 0.51 = 0.01, a centimetre above the ground mesh, so the wheels
        // meet the box and not the ground. The grass is marked by a component and the sand by a
        // tag, and both must read as Soft.
        var grass = PhysicsScene.StaticBox(new Vector3(-20f, -0.5f, 0f), new Vector3(10f, 1.02f, 10f), "Grass");
        grass.SceneObject.AddComponent<GroundMaterial>().Surface = GroundSurface.Soft;
        var sand = PhysicsScene.StaticBox(new Vector3(20f, -0.5f, 0f), new Vector3(10f, 1.02f, 10f), "Sand");
        sand.Tag = GroundMaterial.SoftTag;
        var onGrass = SettledCar(new Vector3(-20f, 0.3f, 0f));
        var onSand = SettledCar(new Vector3(20f, 0.3f, 0f));
        var onRoad = SettledCar(new Vector3(0f, 0.3f, 0f));
        Assert.All(onGrass.Wheels, w => Assert.Equal(GroundSurface.Soft, w.Surface));
        Assert.All(onGrass.Wheels, w => Assert.Same(grass.SceneObject.GetComponent<GroundMaterial>(), w.GroundMaterial));
        Assert.All(onSand.Wheels, w => Assert.Equal(GroundSurface.Soft, w.Surface));
        Assert.All(onRoad.Wheels, w => Assert.Null(w.Surface));
        Assert.All(onRoad.Wheels, w => Assert.True(w.IsGrounded && w.SuspensionForce > 2000f));

        // A single step in the air must clear the contact, surface and suspension force, so
        // nothing from the last ground touched lingers.
        onRoad.Rigidbody!.Teleport(new Vector3(0f, 30f, 0f), Quaternion.Identity);
        host.Step(1);
        Assert.All(onRoad.Wheels, w => Assert.False(w.IsGrounded || w.Surface != null || w.SuspensionForce > 0f));
    }

    [Fact]
    public void WheelModelsFollowSteeringSpinAndSuspension()
    {
        var car = TestCar.Create(new Vector3(0f, 0.3f, -300f));
        var visuals = car.Wheels.Select(w =>
        {
            var v = new SceneObject(w.Name + "Model", car.Transform);
            v.Transform.LocalPosition = w.Position;
            w.Visual = v.Transform;
            return v.Transform;
        }).ToArray();
        host.Step(40);
        // In the car's own space the height no longer depends on how the body sits: a wheel pushed
        // up by the suspension is its mount height plus Compression.
        var local = car.Transform.InverseTransformPoint(visuals[0].Position);
        Assert.Equal(car.Wheels[0].Position.Y + car.Wheels[0].Compression, local.Y, 3);

        car.Steer = 1f;
        car.Throttle = 0.3f;
        host.Step(20);
        var frontForward = car.Transform.InverseTransformDirection(visuals[0].Forward);
        var rearAxle = car.Transform.InverseTransformDirection(visuals[2].Right);
        Assert.True(frontForward.X > 0.3f, "front wheel model turned right");
        // Spin turns the model's forward and up vectors but leaves its axle alone, so the local
        // right vector must stay along X.
        Assert.True(MathF.Abs(rearAxle.X) > 0.99f, "rear wheel spins about its axle only");
        Assert.True(car.Wheels[2].AngularVelocity > 1f);
    }
}
