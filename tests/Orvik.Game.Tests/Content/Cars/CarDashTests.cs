using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content.Cars;

/// <summary>The cockpit of every car: dials facing the driver whose needles follow the speed and the revs, and arms to the hands.</summary>
public class CarDashTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public CarDashTests() => Prefs.Store = new MemoryPrefsStore();

    public void Dispose() => host.Dispose();

    /// <summary>Degrees clockwise from straight up of a needle's tip, as the driver sees the dial.</summary>
    private static float Reading(Transform needle)
    {
        var tip = Vector3.Transform(Vector3.UnitY, needle.LocalRotation);
        return MathF.Atan2(tip.X, tip.Y) * MathUtil.Rad2Deg;
    }

    [Theory]
    [MemberData(nameof(CarTemplateLintTests.CarIds), MemberType = typeof(CarTemplateLintTests))]
    public void NeedlesFollowTheSpeedAndTheRevsOfTheGears(int id)
    {
        var def = CarCatalog.Get(id);
        new SceneObject("Ground").AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, -0.5f, 0);
            c.Size = new Vector3(4000f, 1f, 4000f);
        });
        var root = CarTemplates.Build(def);
        root.Transform.Position = new Vector3(0f, 0.05f, -1900f);
        var car = root.GetComponent<VehiclePhysics>()!;
        var gauges = root.GetComponentInChildren<DashGauges>()!;
        var parts = root.GetComponent<CarModelParts>()!;
        var eye = parts.driverView!;

        // The dials face the driver's eyes from in front of them.
        var toEye = Vector3.Normalize(eye.Position - gauges.Transform.Position);
        Assert.True(Vector3.Dot(-gauges.Transform.Forward, toEye) > 0.99f, def.Name + ": dials turned away");
        Assert.True(eye.InverseTransformPoint(gauges.Transform.Position).Z > 0.3f);

        // The arms run from the wheel back past the view's near plane: nothing of them ends in sight.
        var arms = parts.hands!.GetComponent<MeshRenderer>()!;
        float nearest = float.MaxValue;
        foreach (var v in arms.Mesh!.Vertices) nearest = MathF.Min(nearest, eye.InverseTransformPoint(arms.Transform.TransformPoint(v)).Z);
        Assert.True(nearest < 0.15f, def.Name + ": arms end " + nearest + " m in front of the eyes");

        host.StepSeconds(1f);
        float rest = DashGauges.NeedleAngle(0f, 1f);
        Assert.Equal(rest, Reading(gauges.speedNeedle!), 0);
        float idle = Reading(gauges.revNeedle!);
        Assert.InRange(idle, rest + 20f, rest + 40f);

        car.Throttle = 1f;
        // The engine's revs fall smoothly after a shift, over several frames: measured from the highest reading.
        float peakRevs = idle, biggestDrop = 0f;
        foreach (float kmh in new[] { 30f, 60f, 90f })
        {
            Assert.True(host.RunUntil(() =>
            {
                float revs = Reading(gauges.revNeedle!);
                Assert.InRange(revs, idle - 1f, -rest);
                peakRevs = MathF.Max(peakRevs, revs);
                biggestDrop = MathF.Max(biggestDrop, peakRevs - revs);
                return car.ForwardSpeed * 3.6f >= kmh;
            }, 3000), def.Name + " never reached " + kmh);
            float expected = rest + 270f * car.ForwardSpeed * 3.6f / gauges.speedDialMax;
            Assert.InRange(Reading(gauges.speedNeedle!), expected - 3f, expected + 1f);
        }
        Assert.True(biggestDrop > 15f, def.Name + ": the revs never fell at a change of gear (" + biggestDrop + ")");

        car.Throttle = 0f;
        car.Brake = 1f;
        Assert.True(host.RunUntil(() => car.Speed < 0.05f, 3000));
        // The simulated wheel speed winds down at a bounded rate, so the revs settle a little after the car.
        host.StepSeconds(1.5f);
        Assert.Equal(rest, Reading(gauges.speedNeedle!), 0);
        Assert.InRange(Reading(gauges.revNeedle!), idle - 1f, idle + 1f);
    }
}
