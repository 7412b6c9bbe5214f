/*
 * Tests DayTimeCycle, which turns a directional light by the hour and derives one daylight factor
 * from the sun's height. That factor drives light intensity, ambient light, glowing materials,
 * water, extra lights and the sky, and crossing its threshold switches between DAY and NIGHT. The
 * Sun helper builds a cycle at a chosen hour, and nothing is checked against the new hour until
 * the host has stepped. RenderSettings is shared by the whole process, so the ambient and skybox
 * values are read from there and not from the cycle.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests.CityLife;

public class DayTimeCycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The light goes on first, so it is there when the cycle is added to the same object. The
    /// configure callback runs before the hour is set.
    /// </summary>
    private static DayTimeCycle Sun(float hour, Action<DayTimeCycle>? configure = null)
    {
        var obj = new SceneObject("Sun");
        obj.AddComponent<Light>(l => l.Type = LightType.Directional);
        var cycle = obj.AddComponent<DayTimeCycle>(c => configure?.Invoke(c));
        cycle.TimeOfDay = hour;
        return cycle;
    }

    /// <summary>
    /// The height is the sine of 15 degrees for each hour after 6:00. At 16:30 that is sin(157.5) =
    /// 0.3827, and the factor is (0.3827 + 0.2) / 1.2, about 0.486. At midnight the sum is negative
    /// and is clamped to 0.
    /// </summary>
    [Theory]
    // hour, sun height, daylight factor (defaults: 0 at height -0.2 and below, 1 overhead)
    [InlineData(12f, 1f, 1f)]
    [InlineData(6f, 0f, 0.2f / 1.2f)]
    [InlineData(18f, 0f, 0.2f / 1.2f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(16.5f, 0.3827f, 0.5827f / 1.2f)]
    public void TheDaylightFactorFollowsTheSunsHeight(float hour, float height, float factor)
    {
        var cycle = Sun(hour, c => c.skySpeed = 0f);
        host.Step();
        Assert.Equal(height, cycle.SunHeight, 3);
        Assert.Equal(factor, cycle.DaylightFactor, 3);
        Assert.Equal(hour, cycle.TimeOfDay, 2);
        // Intensity and ambient come from the same height: 3 at full day, nothing at night.
        float f1 = Math.Clamp((height + 0.2f) / 1.2f, 0f, 1f);
        // At 16:30 this expects about 3 * 0.486 = 1.457, while the ambient intensity is the bare
        // factor.
        Assert.Equal(3f * f1, cycle.mainLight!.Intensity, 3);
        Assert.Equal(factor, RenderSettings.AmbientIntensity, 3);
    }

    [Fact]
    public void ANightStartRaisesOneNightOnTheFirstFrameAndNothingMoreWhileItStaysNight()
    {
        var cycle = Sun(1f, c => c.skySpeed = 0f);
        var seen = new List<DayTimeCycle.DayState>();
        cycle.onDayStateChanged += s => seen.Add(s);
        // Setting the hour to 1:00 does not change the state by itself. The cycle still says DAY,
        // so the first step finds a difference and raises NIGHT, and a listener added after the
        // hour was set still hears it.
        Assert.Equal(DayTimeCycle.DayState.DAY, cycle.currentState);
        host.Step(5);
        Assert.Equal(new[] { DayTimeCycle.DayState.NIGHT }, seen);
    }

    [Fact]
    public void AFullCycleRunsSunsetThenSunriseWithTheControllersEventsInTheSameOrder()
    {
        // One minute a cycle: 40 s of day turn, 20 s of night turn.
        var cycle = Sun(15f, c => c.SetCycleSeconds(60f));
        var main = new SceneObject("MAIN");
        var game = main.AddComponent<GameController3>(g => g.dayTimeCycle = cycle);
        var order = new List<string>();
        var factors = new List<float>();
        // Subscribed before the host first steps. The expected order needs this entry ahead of the
        // controller's own relay.
        cycle.onDayStateChanged += s =>
        {
            order.Add("cycle " + s);
            // Sampled inside the handler, because the sun has moved on by the time the test checks
            // it.
            factors.Add(cycle.DaylightFactor);
        };
        game.onBecameDay.AddListener(() => order.Add("day"));
        game.onBecameNight.AddListener(() => order.Add("night"));
        // From 15:00: sunset after about 10 s, sunrise about 20 s later, the next sunset not before 65 s.
        host.StepSeconds(60f);
        // The controller relays each change after the cycle's own listener, in the order they happened.
        Assert.Equal(4, order.Count);
        Assert.Equal(new[] { "cycle NIGHT", "night", "cycle DAY", "day" }, order);
        // Night begins at the threshold on the way down and ends just past it on the way up.
        Assert.InRange(factors[0], 0.15f, 0.2f);
        // The small offset makes the lower bound strict: day returns only above 0.2, not at it.
        Assert.InRange(factors[1], 0.2f + 1e-6f, 0.25f);
        // The night half turns at twice the day's rate.
        Assert.Equal(-180f / 40f, cycle.dayRotateSpeed.X, 3);
        // Day turns 180 degrees in 40 s, or 4.5 a second; at 9 a second the night half takes the
        // remaining 20 s.
        Assert.Equal(cycle.dayRotateSpeed.X * 2f, cycle.nightRotateSpeed.X, 3);
    }

    [Fact]
    public void GlowTintsWaterAndExtraLightsFollowTheFactorAndTheSkyCopyIsGivenBack()
    {
        var sky = new Material("Sky");
        RenderSettings.Skybox = sky;
        var glow = new Material("Glow");
        var water = new SceneObject("Water").AddComponent<MeshRenderer>(r => r.SharedMaterial = new Material("WaterMat"));
        var extra = new SceneObject("Extra").AddComponent<Light>();
        var emitter = new SceneObject("Windows");
        var windows = new Material("Windows");
        // This material is not in emissiveMaterials. The cycle has to find it through the
        // container and its EmitRenderer.
        emitter.AddComponent<MeshRenderer>(r => r.SharedMaterial = windows);
        emitter.AddComponent<EmitRenderer>();
        var cycle = Sun(0f, c =>
        {
            c.skySpeed = 0f;
            c.emissiveMaterials.Add(glow);
            c.emitMaterialsContainer = emitter.Transform;
            c.waterRenderer = water;
            c.dynamicLights.Add(new DayTimeCycle.DynamicLight { light = extra, dayIntensity = 0f, nightIntensity = 2f });
        });
        host.Step();
        // At midnight the factor is 0 and the glow is full white; at noon below it is black.
        Assert.Equal(Color.White, glow.GetColor(DayTimeCycle.EmissionProperty));
        Assert.Equal(Color.White, windows.GetColor(DayTimeCycle.EmissionProperty));
        Assert.Equal(new Color(0f, 0f, 0f, 1f), water.SharedMaterial.GetColor("_color"));
        Assert.Equal(2f, extra.Intensity, 3);
        // The cycle changes a copy of the sky, so the assigned material stays as it was and can be
        // put back.
        Assert.NotSame(sky, RenderSettings.Skybox);
        Assert.Equal(0.87f, RenderSettings.Skybox!.GetFloat(DayTimeCycle.AtmosphereProperty), 3);

        cycle.TimeOfDay = 12f;
        host.Step();
        Assert.Equal(new Color(0f, 0f, 0f, 1f), glow.GetColor(DayTimeCycle.EmissionProperty));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), water.SharedMaterial.GetColor("_color"));
        Assert.Equal(0f, extra.Intensity, 3);
        Assert.Equal(0.4f, RenderSettings.Skybox!.GetFloat(DayTimeCycle.AtmosphereProperty), 3);

        // Destroying the cycle's object must restore the very same sky instance, or the copy would
        // outlive the cycle in the shared settings.
        SceneObject.Destroy(cycle.SceneObject);
        host.Step();
        Assert.Same(sky, RenderSettings.Skybox);
    }
}
