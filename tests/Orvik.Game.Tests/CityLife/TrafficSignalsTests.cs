using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.CityLife;

public class TrafficSignalsTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static TrafficSignals Signals() => new SceneObject("Signals").AddComponent<TrafficSignals>(s =>
    {
        s.greenSeconds = 10f;
        s.amberSeconds = 3f;
        s.allRedSeconds = 2f;
        s.waveSpeed = 10f;
    });

    [Theory]
    // cycle time, north-south aspect, east-west aspect (a 30 s cycle: 10 green, 3 amber, 2 all red each way)
    [InlineData(0f, TrafficSignals.Aspect.Green, TrafficSignals.Aspect.Red)]
    [InlineData(9.9f, TrafficSignals.Aspect.Green, TrafficSignals.Aspect.Red)]
    [InlineData(10f, TrafficSignals.Aspect.Amber, TrafficSignals.Aspect.Red)]
    [InlineData(13.5f, TrafficSignals.Aspect.Red, TrafficSignals.Aspect.Red)]
    [InlineData(15f, TrafficSignals.Aspect.Red, TrafficSignals.Aspect.Green)]
    [InlineData(26f, TrafficSignals.Aspect.Red, TrafficSignals.Aspect.Amber)]
    [InlineData(29f, TrafficSignals.Aspect.Red, TrafficSignals.Aspect.Red)]
    [InlineData(30f, TrafficSignals.Aspect.Green, TrafficSignals.Aspect.Red)]
    [InlineData(-5f, TrafficSignals.Aspect.Red, TrafficSignals.Aspect.Amber)]
    public void EachJunctionRunsGreenAmberAndAllRedOneWayThenTheOther(float t, TrafficSignals.Aspect northSouth, TrafficSignals.Aspect eastWest)
    {
        var s = Signals();
        Assert.Equal(northSouth, s.AspectAt(t, true));
        Assert.Equal(eastWest, s.AspectAt(t, false));
        // Never green both ways at once.
        Assert.False(s.AspectAt(t, true) == TrafficSignals.Aspect.Green && s.AspectAt(t, false) == TrafficSignals.Aspect.Green);
    }

    [Fact]
    public void JunctionsAlongANorthSouthStreetStartOneDriveApartAndThoseOnOneEastWestStreetTogether()
    {
        var s = Signals();
        var a = s.AddJunction(new Vector2(0f, 0f), Array.Empty<(Vector3, Vector2)>());
        var b = s.AddJunction(new Vector2(0f, 100f), Array.Empty<(Vector3, Vector2)>());
        var c = s.AddJunction(new Vector2(134f, 100f), Array.Empty<(Vector3, Vector2)>());
        // 100 m north at 10 m/s: the next junction turns green 10 s later, so a car keeping the pace meets green.
        Assert.Equal(10f, b.Offset - a.Offset, 3);
        Assert.Equal(b.Offset, c.Offset, 3);
        for (float t = 0f; t < 10f; t += 0.5f)
            Assert.Equal(s.AspectAt(t - a.Offset, true), s.AspectAt(t + 10f - b.Offset, true));
    }

    [Fact]
    public void TrafficAskingAheadStopsOnlyForItsOwnApproachAndOnlyBeforeTheLine()
    {
        var s = Signals();
        var heads = new[] { (new Vector3(8f, 3.3f, -8f), new Vector2(0f, -1f)), (new Vector3(-8f, 3.3f, 8f), new Vector2(-1f, 0f)) };
        var j = s.AddJunction(new Vector2(0f, 0f), heads);
        s.FinishLamps();
        host.Step();
        var north = Vector3.UnitZ;
        var east = Vector3.UnitX;
        // At game time about 0: north-south green, east-west red.
        Assert.False(s.MustStop(new Vector3(2f, 0f, -30f), north));
        Assert.True(s.MustStop(new Vector3(-30f, 0f, -2f), east));
        // Past the stop line, a car already in the junction carries on; far back, it is not yet concerned.
        Assert.False(s.MustStop(new Vector3(-5f, 0f, -2f), east));
        Assert.False(s.MustStop(new Vector3(-120f, 0f, -2f), east));
        // On a parallel street 40 m away the signal is none of its business.
        Assert.False(s.MustStop(new Vector3(-30f, 0f, 40f), east));
        Assert.True(s.TryAhead(new Vector3(-30f, 0f, -2f), east, 35f, out var found, out float toLine));
        Assert.Same(j, found);
        Assert.Equal(30f - s.stopBack, toLine, 3);

        host.StepSeconds(16f);
        Assert.True(s.MustStop(new Vector3(2f, 0f, -30f), north));
        Assert.False(s.MustStop(new Vector3(-30f, 0f, -2f), east));
        // The lamps show the same: the east-west green lamp is lit now.
        var lit = s.SceneObject.GetComponentsInChildren<Orvik.Platform.Rendering.MeshRenderer>()
            .Where(r => r.SharedMaterial.Color.G > 0.9f && r.SharedMaterial.Color.R < 0.5f).Select(r => r.SharedMaterial.Name).ToList();
        Assert.Single(lit);
        Assert.StartsWith("SignalGreenEW", lit[0]);
    }
}
