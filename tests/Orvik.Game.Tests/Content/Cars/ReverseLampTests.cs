/*
 * Builds a car from the catalogue, drives it through standing, braking, reversing, coasting and
 * going forwards, and checks its reversing lamps after each phase. The car's controls are set
 * directly and the headless host is stepped, after which a local check compares the light, the
 * lens glow and the material's emission with the expected state. The phases share one running car,
 * so their order matters: each starts from the motion the one before it left.
 */
using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content.Cars;

/// <summary>Every car's reversing lamps: white lenses at the tail that glow, with their light, only in reverse.</summary>
public class ReverseLampTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    /// <summary>
    /// xUnit constructs the class anew for each car id, so each case starts with an empty
    /// preference store and its own host.
    /// </summary>
    public ReverseLampTests() => Prefs.Store = new MemoryPrefsStore();

    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(CarTemplateLintTests.CarIds), MemberType = typeof(CarTemplateLintTests))]
    public void GlowOnlyWhileTheCarIsInReverse(int id)
    {
        var def = CarCatalog.Get(id);
        // The slab is 1 m thick and centred at -0.5, which puts its top at height 0.
        new SceneObject("Ground").AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, -0.5f, 0);
            c.Size = new Vector3(400f, 1f, 400f);
        });
        var root = CarTemplates.Build(def);
        var car = root.GetComponent<VehiclePhysics>()!;
        var behaviour = root.GetComponent<CarBehaviour>()!;
        var light = behaviour.reverseLight;
        Assert.NotNull(light);
        var glow = light.GetComponent<LampGlow>()!;
        // Single() fails unless exactly one renderer carries the lenses, so the bounds below must
        // cover both sides of the car.
        var lens = glow.lenses.Single();
        var material = glow.glowMaterial!;

        // Clear white lenses at the very tail, one each side.
        var bounds = lens.Mesh!.Bounds;
        Assert.True(bounds.Max.Z < def.Proportions.RearAxleZ && bounds.Min.Z < def.Proportions.RearZ + 0.1f, def.Name + " lamps at " + bounds);
        Assert.True(bounds.Min.X < -0.2f && bounds.Max.X > 0.2f);
        Assert.True(lens.Enabled && lens.SceneObject.ActiveInHierarchy);
        Assert.True(material.Color.R > 0.7f && material.Color.B > 0.7f, "not a white lens");

        void Expect(bool lit, string when)
        {
            // The message shows only on failure, so it names the opposite of what was expected:
            // with lit true the light was found "off".
            Assert.True(lit == light.Enabled, def.Name + ": light " + (lit ? "off" : "on") + " " + when);
            Assert.True(lit == glow.IsGlowing, def.Name + ": lenses " + (lit ? "dark" : "glowing") + " " + when);
            float emission = material.GetColor("_EmissionColor").R;
            Assert.True(lit ? emission > 0.8f : emission == 0f, def.Name + ": emission " + emission + " " + when);
        }

        host.StepSeconds(1f);
        Expect(false, "standing");
        // Braking from a standstill must not count as choosing reverse.
        car.Brake = 1f;
        host.StepSeconds(0.5f);
        Expect(false, "braking");
        car.Brake = 0f;
        car.Throttle = -1f;
        // Two steps are enough here, so the lamps have to answer the throttle at once and not wait
        // for the car to gather speed.
        host.Step(2);
        Expect(true, "reversing");
        host.StepSeconds(1f);
        // Proves the car really rolls backwards, without which the coasting check below would mean
        // little.
        Assert.True(car.ForwardSpeed < -0.5f);
        car.Throttle = 0f;
        host.StepSeconds(0.5f);
        Expect(true, "rolling back in reverse");
        car.Throttle = 1f;
        host.Step(2);
        Expect(false, "driving forwards");
    }
}
