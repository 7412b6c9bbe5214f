/*
 * Times physics steps for growing numbers of cars on one fixed scene. Best runs Measure three
 * times for each count, and Measure builds a fresh headless world with road, boxes and cars, lets
 * it settle and times the steps. The empty scene is measured first, so its time can be subtracted
 * to give the cost per car. The local functions share the parsed options threaded and steps, which
 * must be set before the first Measure.
 */
using System.Diagnostics;
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

// Physics steps per second with 1, 20 and 100 driving cars on a road mesh among 500 static boxes.
// Run in Release: dotnet run -c Release --project bench/Orvik.Bench.Physics [-- --threads] [--steps N]
bool threaded = args.Contains("--threads");
int steps = ArgValue("--steps", 1500);
Console.WriteLine($"Orvik physics bench: {steps} steps of 0.02 s per run, {(threaded ? "multi-threaded" : "single-threaded")}, .NET {Environment.Version}, {Environment.ProcessorCount} cores");
Console.WriteLine("cars | ms/step | steps/s | wheel rays/s | ms per car per step (over the empty scene)");

Measure(20); // warm up the JIT
double baseline = Best(0).MsPerStep;
foreach (int cars in new[] { 1, 20, 100 })
{
    var r = Best(cars);
    // Only the time above the empty scene is shared among the cars.
    double perCar = (r.MsPerStep - baseline) / cars;
    // Wheel rays are computed as one per wheel per step: 100 cars at 2 ms a step give 400 * 1000 /
    // 2 = 200,000 a second.
    Console.WriteLine($"{cars,4} | {r.MsPerStep,7:F3} | {1000.0 / r.MsPerStep,7:F0} | {cars * 4 * 1000.0 / r.MsPerStep,12:F0} | {perCar,8:F4}   (still driving: {r.Driving}/{cars})");
}
Console.WriteLine($"empty scene (road mesh + 500 boxes, no cars): {baseline:F3} ms/step");

// The quickest of three runs: the least disturbed by whatever else the machine is doing.
(double MsPerStep, int Driving) Best(int carCount) =>
    Enumerable.Range(0, 3).Select(_ => Measure(carCount)).MinBy(r => r.MsPerStep);

(double MsPerStep, int Driving) Measure(int carCount)
{
    // The host comes first, since the builders below create scene objects without naming a world.
    using var host = new HeadlessHost(0.02f);
    PhysicsWorld.Of(host.World)!.MultiThreaded = threaded;
    BuildRoad(200, 2f);
    BuildBoxes(500);
    var cars = new List<VehiclePhysics>();
    for (int i = 0; i < carCount; i++)
    {
        var car = Car(CarStart(i));
        car.Throttle = 0.35f;
        car.Steer = 0.6f;
        cars.Add(car);
    }
    // Two simulated seconds, untimed, let the cars drop onto the road and get moving.
    host.Step(100);
    var watch = Stopwatch.StartNew();
    host.Step(steps);
    watch.Stop();
    // Checks that the load was real: a car counts only if it still moves faster than 1 m/s with
    // four wheels on the ground.
    int driving = cars.Count(c => c.Speed > 1f && c.GroundedWheels == 4);
    return (watch.Elapsed.TotalMilliseconds / steps, driving);
}

// A flat road surface 400 m square, 2 m cells: 80,000 triangles.
void BuildRoad(int cells, float cell)
{
    var obj = new SceneObject("Road");
    var mesh = obj.AddComponent<MeshCollider>();
    float half = cells * cell * 0.5f;
    var v = new List<Vector3>();
    for (int z = 0; z <= cells; z++)
    for (int x = 0; x <= cells; x++)
        v.Add(new Vector3(x * cell - half + 0.37f, 0f, z * cell - half + 0.29f));
    var idx = new List<int>();
    // A row has one vertex more than it has cells. With 200 cells, the first cell uses vertices 0,
    // 201, 1 and 1, 201, 202.
    int row = cells + 1;
    for (int z = 0; z < cells; z++)
    for (int x = 0; x < cells; x++)
    {
        int a = z * row + x;
        idx.AddRange(new[] { a, a + row, a + 1, a + 1, a + row, a + row + 1 });
    }
    mesh.SetMesh(v, idx);
}

// Props and buildings anywhere on the road surface except on the cars' circles (any car count uses the same boxes).
void BuildBoxes(int count)
{
    var random = new Random(1);
    var centres = new List<Vector3>();
    // Covers all 100 starting places whatever the car count, so every run has the same boxes. Each
    // circle's centre is taken 10 m to the +X side of the start.
    for (int i = 0; i < 100; i++)
    {
        var start = CarStart(i);
        centres.Add(start + new Vector3(10f, 0f, 0f));
    }
    int placed = 0;
    while (placed < count)
    {
        var p = new Vector3(-195f + 390f * (float)random.NextDouble(), 1.5f, -195f + 390f * (float)random.NextDouble());
        // A rejected position isn't counted, so the loop goes on until the full number stands.
        if (centres.Any(c => Vector3.Distance(c, p) < 19f)) continue;
        var obj = new SceneObject("Box " + placed);
        obj.Transform.Position = p;
        obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 3f, 2f + 4f * (float)random.NextDouble());
        placed++;
    }
}

// Ten to a row, 30 m apart, using integer division: car 37 is in column 7 of row 3, at x = 75 and
// z = -45.
Vector3 CarStart(int i) => new(-135f + i % 10 * 30f, 0.3f, -135f + i / 10 * 30f);

VehiclePhysics Car(Vector3 at)
{
    var obj = new SceneObject("Car");
    obj.Transform.Position = at;
    var body = new SceneObject("Body", obj.Transform);
    body.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
    body.AddComponent<BoxCollider>().Size = new Vector3(1.7f, 1f, 4f);
    var rb = obj.AddComponent<Rigidbody>();
    rb.Mass = 1200f;
    rb.CenterOfMass = new Vector3(0f, 0.45f, 0.25f);
    var car = obj.AddComponent<VehiclePhysics>();
    car.AddFourWheels(2.5f, 1.5f, 0.3f, 0.32f, true, false);
    return car;
}

int ArgValue(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    // A missing name, a name with nothing after it or a value that isn't a whole number gives the
    // fallback.
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
}
