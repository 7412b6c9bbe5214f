/*
 * Runs traffic cars on lanes with real physics steps and checks when they stop, how long they wait
 * and that they never overlap. Most tests build a simple loop with Straight, put cars on it with
 * Car and step the host until a sensor, a signal or a distance changes. The last test runs the
 * whole city for ten simulated minutes and uses a footprint check made of the small vector helpers
 * at the end. Step counts are times in disguise: the host advances 0.02 s per step, so 50 steps
 * are one second.
 */
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.City;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Tests.Traffic;

public class TrafficTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public TrafficTests() => GameLayers.Apply();

    public void Dispose() => host.Dispose();

    /// <summary>A long narrow loop: up a 300 m straight along +Z and back 12 m to the east.</summary>
    private static (TrafficManager Manager, TrafficLane Lane) Straight()
    {
        var manager = new SceneObject("Traffic").AddComponent<TrafficManager>();
        var pts = new List<Vector3>();
        // The first loop gives z from 0 to 275 at x = 0 and the second gives 300 down to 25 at x =
        // 12, 24 points in all. The turns are therefore slanted, from (0, 275) to (12, 300) and
        // from (12, 25) back to the start, so tests keep to the straight.
        for (float z = 0f; z < 300f; z += 25f) pts.Add(new Vector3(0f, 0f, z));
        for (float z = 300f; z > 0f; z -= 25f) pts.Add(new Vector3(12f, 0f, z));
        var lane = manager.AddLane(pts, 0, 9f);
        return (manager, lane);
    }

    private static TrafficCar Car(TrafficManager manager, TrafficLane lane, float at)
    {
        var car = TrafficBuilder.BuildCar(CarCatalog.Get(0), Color.White);
        // The car joins the manager's list before it is placed at the given distance, in metres,
        // along the lane.
        manager.Cars.Add(car);
        car.PlaceOn(lane, at);
        return car;
    }

    private bool MovedIn(TrafficCar car, int steps)
    {
        float d0 = car.Distance;
        host.Step(steps);
        // Compares only the start and the end of the interval, in either direction, and treats a
        // change of up to a millimetre as standing still.
        return MathF.Abs(car.Distance - d0) > 1e-3f;
    }

    [Fact]
    public void ACarStopsBehindAStoppedCarAndGoesOn21SecondsAfterItLeaves()
    {
        var (manager, lane) = Straight();
        var front = Car(manager, lane, 60f);
        var back = Car(manager, lane, 30f);
        // The front car is held at its place while the one behind sets off from 30 m, so only the
        // sensor can stop the follower.
        front.mover!.Pause();
        host.Step(2);
        float frontStart = front.Distance;
        Assert.True(host.RunUntil(() => back.collision!.isBlocked, 400), "the follower never saw the car ahead");
        host.Step(10);
        Assert.True(back.IsStopped);
        float gap = front.Distance - back.Distance;
        // The gap runs from centre to centre, so two half lengths are taken up by the cars
        // themselves. What remains is the space between the bumpers: at least 0.2 m, and at most
        // the sensor's reach with some slack.
        Assert.InRange(gap, 2f * back.halfLength + 0.2f, 2f * back.halfLength + 0.3f + TrafficBuilder.SensorLength + 0.5f);
        // The wheels of a stopped car stand still.
        var wheel = back.wheels[0].Transform.LocalRotation;
        host.Step(20);
        Assert.Equal(wheel, back.wheels[0].Transform.LocalRotation);
        Assert.Equal(frontStart, front.Distance);

        front.mover.Resume();
        Assert.True(host.RunUntil(() => !back.collision!.isBlocked, 200), "the car ahead never left the sensor");
        // The clock is read in the step in which the sensor clears, because the waiting time
        // counts from there and not from when the front car was released.
        float cleared = host.World.Time.TimeSinceLevelLoad;
        float stoppedAt = back.Distance;
        // An exact comparison is enough here, since the distance of a stopped car does not change
        // at all.
        Assert.True(host.RunUntil(() => back.Distance != stoppedAt, 400));
        float waited = host.World.Time.TimeSinceLevelLoad - cleared;
        Assert.InRange(waited, TrafficCollision.GoFurtherDelay - 0.03f, TrafficCollision.GoFurtherDelay + 0.05f);
        Assert.NotEqual(wheel, back.wheels[0].Transform.LocalRotation);
    }

    [Theory]
    [InlineData(GameLayers.Walker, true)]
    [InlineData(GameLayers.Car, true)]
    [InlineData(GameLayers.Building, false)]
    [InlineData(GameLayers.Zone, false)]
    public void WhatStandsInFrontStopsTheCarByItsLayerAndTheDelayCountsFromTheLastClearing(int layer, bool stops)
    {
        var (manager, lane) = Straight();
        var car = Car(manager, lane, 20f);
        var block = new SceneObject("Block") { Layer = layer };
        // The block stands 12 m ahead of the car. Its centre is raised by 0.9 m, half its height,
        // so that it rests on the lane.
        block.Transform.Position = lane.Path.GetPoint(32f) + new Vector3(0f, 0.9f, 0f);
        block.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.8f, 1.8f, 0.8f));
        // In 3 s the car either reaches the block and stops or, for a layer it ignores, gets past
        // 40 m.
        host.Step(150);
        if (!stops)
        {
            Assert.True(car.Distance > 40f, "drove past at " + car.Distance);
            return;
        }
        Assert.True(car.IsStopped);
        Assert.InRange(car.Distance, 22f, 32f);

        // Away, back within the delay, and away again: the car starts 2.1 s after the second clearing.
        block.SetActive(false);
        // One second is less than the delay, so the car must still be waiting when the block
        // returns.
        host.Step(50);
        Assert.True(car.IsStopped);
        block.SetActive(true);
        host.Step(5);
        Assert.True(car.collision!.isBlocked);
        block.SetActive(false);
        // Two steps let the sensor notice that the way is clear. The clock below may thus start up
        // to 0.04 s late, which is why this tolerance is wider than in the test with two cars.
        host.Step(2);
        float cleared = host.World.Time.TimeSinceLevelLoad;
        float at = car.Distance;
        Assert.True(host.RunUntil(() => car.Distance != at, 400));
        Assert.InRange(host.World.Time.TimeSinceLevelLoad - cleared, TrafficCollision.GoFurtherDelay - 0.06f, TrafficCollision.GoFurtherDelay + 0.06f);
    }

    /// <summary>
    /// Answers for any junction and heading with one flag, so a test switches the light by setting
    /// a field.
    /// </summary>
    private sealed class Light : ITrafficSignals
    {
        public bool Green;

        public bool MayEnter(Vector3 junction, Vector3 heading) => Green;
    }

    [Fact]
    public void ACarWaitsAtTheStopLineWhileTheLightIsRedAndGoesOnGreen()
    {
        var (manager, lane) = Straight();
        var light = new Light();
        manager.signals = light;
        manager.Connect(new[] { new Vector3(0f, 0f, 100f) });
        Assert.Single(lane.Junctions);
        var car = Car(manager, lane, 40f);
        host.Step(400);
        Assert.True(car.IsStopped && car.SignalHold);
        // The distance still left to the junction centre at 100 m. It must lie near the manager's
        // stop line, with more room allowed before the line than past it.
        float before = 100f - car.Distance;
        Assert.InRange(before, manager.stopLine - 0.5f, manager.stopLine + 4.2f);
        light.Green = true;
        host.Step(5);
        // 100 minus the remaining distance is where the car stood, so this asks only that it has
        // moved. It has 0.1 s to do so: the long delay after a blocked sensor does not apply to a
        // light.
        Assert.True(car.Distance > 100f - before);
        // Past the line a change to red does not stop it in the junction.
        host.Step(60);
        light.Green = false;
        Assert.True(MovedIn(car, 20));
    }

    [Fact]
    public void ACarComingTheOtherWayDoesNotStopIt()
    {
        var (manager, lane) = Straight();
        var car = Car(manager, lane, 40f);
        var other = TrafficBuilder.BuildCar(CarCatalog.Get(1), Color.White);
        // This car is only posed 8 m ahead, facing back down the lane. It is neither in the
        // manager's list nor on a lane, so it stands still and its heading is what lets the other
        // car drive on.
        other.Transform.SetPositionAndRotation(lane.Path.GetPoint(48f), MathUtil.LookRotation(-Vector3.UnitZ));
        Assert.True(MovedIn(car, 100));
        Assert.False(car.collision!.isBlocked);
    }

    [Fact]
    public void TenMinutesOfKarsbyTrafficNeverPutsTwoCarsInOneAnother()
    {
        var map = CityBuilder.Build();
        // The player drives round the ring, so cars are recycled all the way round.
        var player = new SceneObject("Player");
        var ring = map.TrafficLanes[0];
        var manager = TrafficBuilder.Build(map, () => player.Transform, cars: 30)!;
        Assert.NotEmpty(manager.Crossings);
        host.Step();
        Assert.Equal(30, manager.Cars.Count);
        var standing = new Dictionary<TrafficCar, float>();
        float longestStand = 0f;
        int overlaps = 0;
        string? first = null;
        float travelled = 0f;
        var last = manager.Cars.ToDictionary(c => c, c => c.Transform.Position);
        for (int step = 0; step < 30_000; step++)
        {
            float t = step * 0.02f;
            // The player moves at 12 m/s over ring points taken as 25 m apart. At t = 10 s, s is
            // 120 and s / 25 is 4.8, so the player is 0.8 of the way from point 4 to point 5. The
            // remainder on the index closes the ring.
            float s = t * 12f;
            int i = (int)(s / 25f) % ring.Points.Count;
            var a = ring.Points[i];
            var b = ring.Points[(i + 1) % ring.Points.Count];
            player.Transform.SetPositionAndRotation(Vector3.Lerp(a, b, s / 25f % 1f), MathUtil.LookRotation(b - a));
            host.Step();
            // Every tenth step is examined, once per 0.2 s, which keeps the pair check affordable.
            // The 0.2 added to the standing time below depends on this interval.
            if (step % 10 != 0) continue;
            var cars = manager.Cars;
            for (int x = 0; x < cars.Count; x++)
            {
                var c = cars[x];
                float moved = Vector3.Distance(c.Transform.Position, last[c]);
                // 20 m in 0.2 s would be 100 m/s, so a larger jump is a car being recycled to
                // another place and must not count as driving.
                if (moved < 20f) travelled += moved;
                last[c] = c.Transform.Position;
                // A car that is moving at a sample starts again from zero, so this measures one
                // unbroken stand, not the total.
                standing[c] = c.IsStopped ? standing.GetValueOrDefault(c) + 0.2f : 0f;
                longestStand = MathF.Max(longestStand, standing[c]);
                // Starting at x + 1 compares each pair once and no car with itself.
                for (int y = x + 1; y < cars.Count; y++)
                {
                    if (!Overlap(c, cars[y])) continue;
                    overlaps++;
                    first ??= c.Name + " at " + c.Transform.Position + " and " + cars[y].Name + " at " + cars[y].Transform.Position + ", " + t + " s";
                }
            }
        }
        Assert.True(overlaps == 0, overlaps + " overlaps, the first: " + first);
        Assert.True(manager.Recycled > 30, "recycled " + manager.Recycled);
        // Traffic flows: no car stood for a whole minute, and on average they drove most of the time.
        Assert.True(longestStand < 60f, "a car stood " + longestStand + " s");
        // Metres of all the cars together, divided by 30 cars and 600 s, give the mean speed.
        Assert.True(travelled / 30f / 600f > 5f, "average speed " + travelled / 30f / 600f + " m/s");
    }

    /// <summary>The two cars' footprints (rectangles on the ground) intersect.</summary>
    private static bool Overlap(TrafficCar a, TrafficCar b)
    {
        if (!a.SceneObject.ActiveSelf || !b.SceneObject.ActiveSelf) return false;
        var pa = Flat(a.Transform.Position);
        var pb = Flat(b.Transform.Position);
        // A cheap way out for distant pairs before the exact test. The extra metre covers the
        // corners, which reach a little further than the half length.
        if (Vector2.Distance(pa, pb) > a.halfLength + b.halfLength + 1f) return false;
        // Two rectangles are apart exactly when their projections leave a gap on one of their own
        // side directions, so these four axes suffice. Two parallel cars 3 m apart sideways with
        // half widths of 0.9 m give 3 > 1.8 on the Right axis and are apart, although they
        // coincide on the Forward axis.
        Span<Vector2> axes = stackalloc Vector2[] { Fwd(a), Right(a), Fwd(b), Right(b) };
        foreach (var axis in axes)
        {
            float ra = Extent(a, axis), rb = Extent(b, axis);
            if (MathF.Abs(Vector2.Dot(pb - pa, axis)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>
    /// Half the length of the car's shadow on the axis. Along its own Forward this is halfLength,
    /// along Right it is halfWidth, and at 45 degrees about 0.71 times their sum. The axis must
    /// have unit length.
    /// </summary>
    private static float Extent(TrafficCar c, Vector2 axis) =>
        MathF.Abs(Vector2.Dot(Fwd(c), axis)) * c.halfLength + MathF.Abs(Vector2.Dot(Right(c), axis)) * c.halfWidth;

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Dropping the height shortens the vector of a car on a slope, so it is normalised again. The
    /// car must not point straight up, or there would be no direction left to normalise.
    /// </summary>
    private static Vector2 Fwd(TrafficCar c) => Vector2.Normalize(Flat(c.Transform.Forward));

    private static Vector2 Right(TrafficCar c) => Vector2.Normalize(Flat(c.Transform.Right));
}
