/*
 * Checks a grid of ground surfaces, first by asking the map directly and then through the wheels
 * of cars standing and driving on it. The theory paints a small map of its own. The two car tests
 * call HalfGrassGround first, which hangs a large map on a mesh ground, then step the host at 0.02
 * s and read what the wheels report.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Tests.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Platform.Tests.Vehicles;

public class GroundSurfaceMapTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);

    public void Dispose() => host.Dispose();

    [Theory]
    // A 10 x 10 map of 1 m cells from (-5, -5): hard, a grass rectangle x 0..3, z 0..3, a gravel triangle.
    [InlineData(-4.5f, -4.5f, GroundSurface.Hard)]
    [InlineData(0.5f, 0.5f, GroundSurface.Grass)]
    [InlineData(2.99f, 2.01f, GroundSurface.Grass)]
    [InlineData(3.01f, 1f, GroundSurface.Hard)]
    [InlineData(-0.01f, 1f, GroundSurface.Hard)]
    [InlineData(-4.5f, 3.5f, GroundSurface.Gravel)]
    [InlineData(-1.5f, 3.5f, GroundSurface.Hard)]
    [InlineData(4.99f, 4.99f, GroundSurface.Hard)]
    [InlineData(5.01f, 0f, GroundSurface.Dirt)]
    [InlineData(0f, -5.01f, GroundSurface.Dirt)]
    public void PaintsTheCellsWhoseCentresLieInsideAndReportsOutsideBeyondIt(float x, float z, GroundSurface expected)
    {
        var map = new GroundSurfaceMap(new Vector2(-5f, -5f), 10, 10, 1f) { Outside = GroundSurface.Dirt };
        // The far corner comes first, so the fill must accept corners in either order. The point
        // (2.99, 2.01) lies in the cell centred on (2.5, 2.5), which is inside.
        map.FillRect(new Vector2(3f, 3f), new Vector2(0f, 0f), GroundSurface.Grass);
        // The slanted edge runs along z = x + 7. The cell centred on (-4.5, 3.5) lies above it, as
        // 3.5 > 2.5, and is gravel; the one at (-1.5, 3.5) is not.
        map.FillConvex(new[] { new Vector2(-5f, 2f), new Vector2(-5f, 5f), new Vector2(-2f, 5f) }, GroundSurface.Gravel);
        // The height of 7 has no effect: the cell is picked by x and z.
        Assert.Equal(expected, map.SurfaceAt(new Vector3(x, 7f, z)));
    }

    /// <summary>One mesh ground, grass west of x = 0 and hard east of it.</summary>
    private void HalfGrassGround()
    {
        var ground = PhysicsScene.MeshGround(40, 20f);
        var map = new GroundSurfaceMap(new Vector2(-400f, -400f), 800, 800, 1f, GroundSurface.Hard);
        map.FillRect(new Vector2(-400f, -400f), new Vector2(0f, 400f), GroundSurface.Grass);
        ground.SceneObject.AddComponent<GroundMaterial>().Map = map;
    }

    [Fact]
    public void EachWheelReadsTheSurfaceUnderItsOwnContact()
    {
        HalfGrassGround();
        // Astride the line: the left wheels on the grass, the right ones on the road.
        var car = TestCar.Create(new Vector3(0f, 0.3f, 0f));
        host.Step(40);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        // The expected surface comes from the wheel's own contact point, so the order of the
        // wheels does not matter. The two checks after the loop make sure that both surfaces
        // really occur.
        foreach (var w in car.Wheels)
            Assert.Equal(w.ContactPoint.X < 0f ? GroundSurface.Grass : GroundSurface.Hard, w.Surface);
        Assert.Contains(car.Wheels, w => w.Surface == GroundSurface.Grass);
        Assert.Contains(car.Wheels, w => w.Surface == GroundSurface.Hard);
    }

    [Fact]
    public void OnTheGrassCellsTheCarIsClearlySlower()
    {
        HalfGrassGround();
        // Starting at z = -380 leaves 780 m of map ahead for the 20 s (1,000 steps) at full
        // throttle.
        var onGrass = TestCar.Create(new Vector3(-20f, 0.3f, -380f), name: "OnGrass");
        var onRoad = TestCar.Create(new Vector3(20f, 0.3f, -380f), name: "OnRoad");
        host.Step(40);
        onGrass.Throttle = onRoad.Throttle = 1f;
        host.Step((int)(20f / 0.02f));
        Assert.All(onGrass.Wheels, w => Assert.Equal(GroundSurface.Grass, w.Surface));
        Assert.All(onRoad.Wheels, w => Assert.Equal(GroundSurface.Hard, w.Surface));
        float grass = TestCar.Kmh(onGrass.ForwardSpeed), road = TestCar.Kmh(onRoad.ForwardSpeed);
        Assert.True(grass < 0.7f * road, $"{grass:0} km/h on grass, {road:0} km/h on the road");
        Assert.True(grass > 20f, $"still drives on grass: {grass:0} km/h");
    }
}
