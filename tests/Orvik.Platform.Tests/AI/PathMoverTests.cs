using System.Numerics;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.AI;

public class PathMoverTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    private static SplinePath Path(bool closed, params Vector3[] points)
    {
        var path = new SceneObject("Path").AddComponent<SplinePath>();
        path.Points.AddRange(points);
        path.Closed = closed;
        return path;
    }

    private static PathMover Mover(SplinePath path, float speed)
    {
        var m = new SceneObject("Bus").AddComponent<PathMover>();
        m.Path = path;
        m.Speed = speed;
        return m;
    }

    [Fact]
    public void SplinePassesThroughItsPointsAndAStraightOneHasItsLength()
    {
        var straight = Path(false, Vector3.Zero, new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 20f));
        Assert.Equal(20f, straight.Length, 2);
        Assert.Equal(new Vector3(0f, 0f, 10f), straight.GetPoint(10f));
        Assert.Equal(Vector3.UnitZ, straight.GetDirection(5f));

        var square = Path(true, new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f), new Vector3(10f, 0f, 10f), new Vector3(0f, 0f, 10f));
        foreach (var corner in square.Points)
            Assert.True(Vector3.Distance(square.GetPoint(square.ClosestDistance(corner)), corner) < 1e-3f);
        // Through the corners with tangents along the diagonals: it bulges a little outside the 40 m square.
        Assert.InRange(square.Length, 40f, 45f);
        Assert.Equal(square.GetPoint(1f), square.GetPoint(1f + square.Length));
    }

    [Fact]
    public void MoverKeepsAnEvenSpeedAndFacesAlongThePath()
    {
        var path = Path(true, new Vector3(0f, 0f, 0f), new Vector3(30f, 0f, 0f), new Vector3(30f, 0f, 30f), new Vector3(0f, 0f, 30f));
        var m = Mover(path, 5f);
        host.Step(1);
        var last = m.Transform.Position;
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            var p = m.Transform.Position;
            Assert.InRange(Vector3.Distance(p, last), 0.095f, 0.1005f);
            Assert.True(Vector3.Dot(Vector3.Normalize(p - last), m.Transform.Forward) > 0.99f);
            last = p;
        }
    }

    [Fact]
    public void PauseHoldsItAndResumeCarriesOnFromThere()
    {
        var m = Mover(Path(false, Vector3.Zero, new Vector3(0f, 0f, 100f)), 10f);
        host.Step(50);
        m.Pause();
        float held = m.Distance;
        host.Step(50);
        Assert.Equal(held, m.Distance);
        Assert.True(m.IsPaused);
        m.Resume();
        host.Step(50);
        Assert.Equal(held + 10f, m.Distance, 2);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void OpenPathEitherStopsAtItsEndOnceOrLoops(bool loop, int endings)
    {
        var m = Mover(Path(false, Vector3.Zero, new Vector3(0f, 0f, 10f)), 10f);
        m.Loop = loop;
        int ended = 0;
        m.ReachedEnd += _ => ended++;
        host.Step(75);
        Assert.Equal(endings, ended);
        if (loop) Assert.InRange(m.Transform.Position.Z, 4.5f, 5.5f);
        else Assert.Equal(new Vector3(0f, 0f, 10f), m.Transform.Position);
    }
}
