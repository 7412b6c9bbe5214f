/*
 * Small visual components are checked for the position, direction or colour they produce at known
 * times. Water movement is a plain function of time and is tested without a scene. The others are
 * added to scene objects, stepped on the headless host and then read back, with waits placed
 * around the middle and end of their durations.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests.CityLife;

public class VisualComponentsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The offset climbs at the given speed for 5 s and comes down at the same rate: 7.5 s gives 15
    /// - 7.5 = 7.5. The period then repeats, so 11 s is 1 s in and gives 3.
    /// </summary>
    [Theory]
    // game time, offset at speed 3: up to 15 in 5 s, back to 0 at 10 s
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 7.5f)]
    [InlineData(5f, 15f)]
    [InlineData(7.5f, 7.5f)]
    [InlineData(10f, 0f)]
    [InlineData(11f, 3f)]
    public void WaterRocksBetweenZeroAndFifteenWithATenSecondPeriod(float time, float offset) =>
        Assert.Equal(offset, WaterScript.OffsetAt(time, 3f), 3);

    [Fact]
    public void ABillboardFacesItsTargetAndKeepsItsTurnWhenTheTargetSitsOnIt()
    {
        var target = new SceneObject("Camera").Transform;
        target.Position = new Vector3(10f, 0f, 0f);
        var board = new SceneObject("Board").AddComponent<BillboardObject>(b => b.lookTransform = target);
        host.Step();
        Assert.True(Vector3.Distance(Vector3.UnitX, board.Transform.Forward) < 1e-3f);
        // With the target on the board there is no direction to look in, so the board has to keep
        // the turn from the step before.
        target.Position = Vector3.Zero;
        host.Step();
        Assert.True(Vector3.Distance(Vector3.UnitX, board.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void ThePulseRisesAndFallsOverItsDurationAndRestsAtItsLowColourWhenOff()
    {
        var m = new Material("Glow");
        var pulse = new SceneObject("Pulse").AddComponent<HelpMaterial>(h =>
        {
            h.material = m;
            h.duration = 1f;
            h.minColor = new Color(0f, 0f, 0f);
            h.maxColor = new Color(1f, 1f, 1f);
        });
        // The duration covers one way only: the middle at 0.5 s, the high colour at 1 s and the
        // middle again at 1.5 s, so a full pulse takes 2 s.
        host.StepSeconds(0.5f);
        Assert.InRange(m.Color.R, 0.4f, 0.6f);
        host.StepSeconds(0.5f);
        Assert.InRange(m.Color.R, 0.95f, 1f);
        host.StepSeconds(0.5f);
        Assert.InRange(m.Color.R, 0.4f, 0.6f);
        pulse.Enabled = false;
        // No step runs in between, so disabling must write the low colour itself.
        Assert.Equal(0f, m.Color.R);
    }

    [Fact]
    public void ATimedObjectRemovesItselfOnTime()
    {
        var obj = new SceneObject("Smoke");
        obj.AddComponent<destroyAfter>(d => d.destroyTime = 1f);
        // Checked on both sides of the 1 s limit: still there at 0.9 s, gone by 1.1 s.
        host.StepSeconds(0.9f);
        Assert.False(obj.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void TheSunSitsItsDistanceFromTheTargetOnTheSideTheLightComesFrom()
    {
        var light = new SceneObject("Light").Transform;
        light.Rotation = MathUtil.Euler(30f, 40f, 0f);
        var eye = new SceneObject("Eye").Transform;
        eye.Position = new Vector3(5f, 2f, -3f);
        var sun = new SceneObject("Sun").AddComponent<SunOrbit>(o =>
        {
            o.sunTransform = light;
            o.targetTransform = eye;
            o.distance = 100f;
        });
        host.Step();
        // Forward is the way the light travels, so going 100 against it from the eye puts the sun
        // where the light comes from.
        var expected = eye.Position - light.Forward * 100f;
        Assert.True(Vector3.Distance(expected, sun.Transform.Position) < 1e-2f);
    }
}
