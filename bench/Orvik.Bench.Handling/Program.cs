using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Platform.Vehicles;

// The handling table of the ten cars at tier 0, measured on the flat proving ground in simulated time
// (0.02 s steps), so the figures repeat exactly on any machine. Markdown, as docs/handling.md quotes it.
// dotnet run -c Release --project bench/Orvik.Bench.Handling [-- --car N]
int only = args.Length > 1 && args[0] == "--car" ? int.Parse(args[1]) : -1;
Console.WriteLine("| car | class | drive | 0–100 km/h | top speed | 100–0 km/h | lateral g at 80 / 100 / 120 km/h | handbrake 50–0 | top speed on grass | grass from rest: turn in 2 s, 0–30 km/h | reverse yaw |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var def in CarCatalog.All)
{
    if (only >= 0 && def.Id != only) continue;
    Func<Vector3, VehiclePhysics> spawn = at =>
    {
        var car = CarTemplates.Build(def);
        car.Transform.Position = at;
        return car.GetComponent<VehiclePhysics>()!;
    };
    float zeroTo100 = HandlingTrial.ZeroTo(spawn, 100f);
    float top = HandlingTrial.TopSpeed(spawn);
    float grass = HandlingTrial.TopSpeed(spawn, GroundSurface.Grass);
    float brake = HandlingTrial.BrakingDistance(spawn, 100f);
    var g = new[] { 80f, 100f, 120f }.Select(v => HandlingTrial.FullLockCornering(spawn, v).G).ToArray();
    float hand = HandlingTrial.HandbrakeDistance(spawn, 50f);
    float reverse = HandlingTrial.ReverseYaw(spawn, 3f, steerFirst: 1f);
    float turned = HandlingTrial.TurnFromRest(spawn, 2f, GroundSurface.Grass).Turned;
    float grass30 = HandlingTrial.ZeroTo(spawn, 30f, 20f, GroundSurface.Grass);
    Console.WriteLine($"| {def.Name} | {def.Class} | {def.Drive} | {zeroTo100:F1} s | {top:F0} km/h | {brake:F1} m | {g[0]:F2} / {g[1]:F2} / {g[2]:F2} | {hand:F1} m | {grass:F0} km/h ({100f * (1f - grass / top):F0} % less) | {turned:F0}°, {grass30:F1} s | {reverse:F1}° |");
}
