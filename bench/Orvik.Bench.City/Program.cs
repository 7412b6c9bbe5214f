using System.Diagnostics;
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.City;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

// Builds Karsby headless several times and prints what it costs: build time, the first physics step (the
// ground collider's triangle tree), renderer, vertex and triangle counts per surface, collider counts and
// the time of a wheel-like ray cast down onto the streets.
// Run: dotnet run -c Release --project bench/Orvik.Bench.City [runs]

int runs = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 5;
var builds = new List<double>();
var settles = new List<double>();
for (int run = 0; run < runs; run++)
{
    using var host = new HeadlessHost();
    host.World.MakeCurrent();
    GameLayers.Apply();
    host.World.GetSystem<RenderRegistry>();
    host.World.GetSystem<PhysicsWorld>();
    var watch = Stopwatch.StartNew();
    var map = CityBuilder.Build();
    builds.Add(watch.Elapsed.TotalMilliseconds);
    // The first query builds the colliders (the ground's triangle tree among them).
    watch.Restart();
    Physics.Raycast(new Vector3(0.3f, 50f, 0.2f), -Vector3.UnitY, 100f);
    settles.Add(watch.Elapsed.TotalMilliseconds);
    host.Step();
    if (run < runs - 1) continue;

    var registry = host.World.GetSystem<RenderRegistry>();
    var renderers = registry.Renderers;
    Console.WriteLine($"Karsby, {runs} builds");
    Console.WriteLine($"build      median {Median(builds),8:F0} ms   (min {builds.Min():F0}, max {builds.Max():F0})");
    Console.WriteLine($"colliders  median {Median(settles),8:F0} ms   (first physics query builds them)");
    Console.WriteLine();
    Console.WriteLine("material             renderers   vertices  triangles  largest mesh");
    foreach (var group in renderers.GroupBy(x => x.SharedMaterial.Name).OrderBy(x => x.Key))
    {
        var meshes = group.Select(x => x.Mesh!).ToList();
        Console.WriteLine($"{group.Key,-20} {group.Count(),9} {meshes.Sum(m => m.VertexCount),10} {meshes.Sum(m => m.TriangleCount),10} {meshes.Max(m => m.VertexCount),13}");
    }
    var all = renderers.Select(x => x.Mesh!).ToList();
    Console.WriteLine($"{"total",-20} {renderers.Count,9} {all.Sum(m => m.VertexCount),10} {all.Sum(m => m.TriangleCount),10} {all.Max(m => m.VertexCount),13}");
    Console.WriteLine($"draw calls if all drawn, one per mesh part: {all.Sum(m => m.SplitForShortIndices().Length)}");
    Console.WriteLine();
    var colliders = host.World.FindObjectsOfType<Collider>();
    var ground = colliders.OfType<MeshCollider>().ToList();
    Console.WriteLine($"colliders: {colliders.Length} ({colliders.OfType<BoxCollider>().Count()} boxes, {ground.Count} meshes with {ground.Sum(m => m.TriangleCount)} triangles)");
    Console.WriteLine($"scene objects: {host.World.ObjectCount}, landmarks: {map.Landmarks.Count}, parking spots: {map.ParkingSpots.Count}, gas stations: {map.GasStations.Count}");

    // Rays down along every north-south street's lanes, as wheels would cast them.
    var rnd = new Random(3);
    var points = new List<Vector3>();
    for (int k = 0; k < 20000; k++) points.Add(new Vector3((float)(rnd.NextDouble() * 1200 - 600), 3f, (float)(rnd.NextDouble() * 1200 - 600)));
    int hits = 0;
    watch.Restart();
    foreach (var p in points)
    {
        if (Physics.Raycast(p, -Vector3.UnitY, 10f, LayerMask.Of(GameLayers.Road))) hits++;
    }
    double us = watch.Elapsed.TotalMilliseconds * 1000.0 / points.Count;
    Console.WriteLine($"ray cast down on the ground: {us:F1} us each, {hits}/{points.Count} hit");
}
return 0;

static double Median(List<double> v)
{
    var s = v.OrderBy(x => x).ToList();
    return s[s.Count / 2];
}
