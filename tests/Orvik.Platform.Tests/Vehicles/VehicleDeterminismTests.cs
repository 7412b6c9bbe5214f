/*
 * Replays a seeded driving scene in fresh hosts and compares the final car poses as raw float
 * bits. Run builds the scene, feeds random inputs through a StepAction while the host steps, and
 * flattens seven pose values per car into ints. The test compares runs of one seed, with and
 * without worker threads, and then a run of another seed.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.Vehicles;

public class VehicleDeterminismTests
{
    /// <summary>Two cars with seeded random inputs among crates for eight seconds; returns every car's final pose as raw bits.</summary>
    private static int[] Run(bool multiThreaded, int seed)
    {
        using var host = new HeadlessHost(1f / 60f);
        PhysicsWorld.Of(host.World)!.MultiThreaded = multiThreaded;
        PhysicsScene.MeshGround(20, 10f);
        for (int i = 0; i < 12; i++) PhysicsScene.DynamicBox(new Vector3(-15f + i * 2.5f, 0.6f, 12f), new Vector3(0.8f, 1.2f, 0.8f), 40f);
        var cars = new[] { TestCar.Create(new Vector3(-3f, 0.3f, 0f)), TestCar.Create(new Vector3(3f, 0.3f, 0f), 15f) };
        var random = new Random(seed);
        var driver = new SceneObject("Inputs").AddComponent<StepAction>();
        driver.Action = () =>
        {
            foreach (var car in cars)
            {
                // Throttle spans -0.2 to 1.2, so draws include some reverse and some beyond full.
                // The draws come in a fixed order from one Random, so the seed decides the inputs.
                car.Throttle = (float)random.NextDouble() * 1.4f - 0.2f;
                car.Steer = (float)random.NextDouble() * 2f - 1f;
                car.Handbrake = random.NextDouble() < 0.05 ? 1f : 0f;
            }
        };
        host.Step(480);
        return cars.SelectMany(c => new[]
        {
            c.Transform.Position.X, c.Transform.Position.Y, c.Transform.Position.Z,
            c.Transform.Rotation.X, c.Transform.Rotation.Y, c.Transform.Rotation.Z, c.Transform.Rotation.W,
        }).Select(BitConverter.SingleToInt32Bits).ToArray();
    }

    [Fact]
    public void SameInputsGiveBitIdenticalCarsRunAfterRunAndOnWorkerThreads()
    {
        var first = Run(false, 7);
        var second = Run(false, 7);
        var threaded = Run(true, 7);
        Assert.Equal(first, second);
        Assert.Equal(first, threaded);
        // Another seed must end elsewhere, or the equalities above would also hold for cars that
        // ignore their inputs.
        Assert.NotEqual(first, Run(false, 8));
    }
}
