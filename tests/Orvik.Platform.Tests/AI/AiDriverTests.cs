using System.Numerics;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Tests.Vehicles;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.AI;

public class AiDriverTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public AiDriverTests() => PhysicsScene.MeshGround(20, 10f);

    public void Dispose() => host.Dispose();

    /// <summary>A closed 60 x 40 m loop of six waypoints, driven anticlockwise seen from above... clockwise turning right.</summary>
    private static WaypointContainer Loop()
    {
        var route = new SceneObject("Route").AddComponent<WaypointContainer>();
        foreach (var p in new[] { (0f, 0f), (0f, 30f), (20f, 45f), (40f, 30f), (40f, 0f), (20f, -15f) })
            route.Add(new Vector3(p.Item1 - 20f, 0f, p.Item2 - 15f));
        route.Loop = true;
        return route;
    }

    private (VehiclePhysics Car, AiDriver Ai) AiCar(WaypointContainer route, Vector3 at)
    {
        var car = TestCar.Create(at);
        var ai = car.SceneObject.AddComponent<AiDriver>();
        ai.Waypoints = route;
        ai.MaximumSpeed = 14f;
        return (car, ai);
    }

    [Fact]
    public void AiCarLapsAClosedLoopPassingEveryWaypointInOrder()
    {
        var route = Loop();
        var (car, ai) = AiCar(route, new Vector3(-20f, 0.3f, -20f));
        var passed = new List<int>();
        ai.WaypointPassed += (_, i) => passed.Add(i);
        Assert.True(TestCar.DriveUntil(host, () => ai.Lap >= 2, 60f), "lap " + ai.Lap + ", passed " + string.Join(",", passed));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i % 6), passed.Take(12));
        Assert.Equal(12, ai.TotalWaypointsPassed);
        Assert.Equal(0, ai.CurrentWaypoint);
        Assert.True(car.Transform.Up.Y > 0.95f);
        Assert.True(ai.Speed > 3f, "still driving");
    }

    [Fact]
    public void TheOverrideHookChangesTheInputsThatReachTheCar()
    {
        var (car, ai) = AiCar(Loop(), new Vector3(-20f, 0.3f, -20f));
        ai.InputsReady += d =>
        {
            d.MotorInput = 0f;
            d.BrakeInput = 1f;
        };
        host.Step(100);
        Assert.Equal(0f, car.Throttle);
        Assert.Equal(1f, car.Brake);
        Assert.True(car.Speed < 0.1f);
    }

    [Fact]
    public void NoseAgainstAWallItBacksOffTurnsAndCarriesOn()
    {
        var route = new SceneObject("Route").AddComponent<WaypointContainer>();
        route.Add(new Vector3(0f, 0f, -30f));
        route.Loop = false;
        PhysicsScene.StaticBox(new Vector3(0f, 1f, 3.2f), new Vector3(30f, 2f, 0.5f), "Wall");
        var (car, ai) = AiCar(route, new Vector3(0f, 0.3f, 0f));
        bool reversed = false;
        ai.InputsReady += d => reversed |= d.Reversing;
        Assert.True(TestCar.DriveUntil(host, () => ai.Finished, 40f), "reached the waypoint behind it");
        Assert.True(reversed, "had to back off");
        Assert.True(car.Transform.Position.Z < -20f);
    }

    [Fact]
    public void ObstacleRaysOnTheMaskedLayerStopTheCarShortOfIt()
    {
        var route = new SceneObject("Route").AddComponent<WaypointContainer>();
        route.Add(new Vector3(0f, 0f, 150f));
        route.Loop = false;
        PhysicsScene.StaticBox(new Vector3(0f, 1f, 50f), new Vector3(3f, 2f, 1f), "Parked", layer: 9);
        var (car, ai) = AiCar(route, new Vector3(0f, 0.3f, 0f));
        ai.ObstacleMask = LayerMask.Of(9);
        host.Step(800);
        Assert.True(car.Speed < 0.3f, "waits behind it");
        float gap = 49.5f - (car.Transform.Position.Z + 2f);
        Assert.InRange(gap, 1.5f, 8f);
        Assert.InRange(ai.ObstacleAhead, gap - 0.5f, gap + 0.5f);
        Assert.False(ai.Reversing, "waiting is not being stuck");
    }

    [Fact]
    public void ResetAiStartsTheRouteAgain()
    {
        var (_, ai) = AiCar(Loop(), new Vector3(-20f, 0.3f, -20f));
        host.Step(500);
        Assert.True(ai.TotalWaypointsPassed > 1);
        ai.ResetAi();
        Assert.Equal((0, 0, 0, 0f, 0f, false), (ai.Lap, ai.TotalWaypointsPassed, ai.CurrentWaypoint, ai.MotorInput, ai.SteerInput, ai.Reversing));
    }
}
