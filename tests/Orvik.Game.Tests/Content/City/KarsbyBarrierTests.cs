using System.Numerics;
using Orvik.Game.Content.Cars;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Content.City;

/// <summary>Cars driven at Karsby's barriers are stopped or turned aside by what is drawn there, never let through.</summary>
public class KarsbyBarrierTests : IClassFixture<KarsbyCity>
{
    private readonly KarsbyCity city;

    public KarsbyBarrierTests(KarsbyCity city) => this.city = city;

    /// <summary>
    /// Each place faces along its barrier, which stands <c>reach</c> metres to its right. The car starts
    /// <c>gap</c> metres short of it, a little behind the place, turned <c>angle</c> degrees towards the barrier, at
    /// <c>kmh</c>, foot off the pedals, and runs for <c>seconds</c>.
    /// </summary>
    [Theory]
    [InlineData("GuardRail", 5.7f, 5.7f, 25f, 70f, 1.4f)]
    [InlineData("GuardRail", 5.7f, 8f, 60f, 50f, 1.2f)]
    [InlineData("CityEdge_East", 40f, 35f, 90f, 90f, 2.5f)]
    [InlineData("CityEdge_East", 40f, 10f, 20f, 90f, 2.5f)]
    public void ACarDrivenAtABarrierDoesNotGetThrough(string place, float reach, float gap, float angle, float kmh, float seconds)
    {
        city.Host.World.MakeCurrent();
        var marker = city.Map.Landmarks[place];
        var right = marker.Right;
        var car = CarTemplates.Build(CarCatalog.Get(0)).GetComponent<VehiclePhysics>()!;
        var heading = MathUtil.Euler(0f, marker.EulerAngles.Y + angle, 0f);
        var start = marker.Position + right * (reach - gap) - marker.Forward * 12f;
        start.Y = (city.GroundAt(start.X, start.Z) ?? start.Y) + 0.05f;
        car.Transform.SetPositionAndRotation(start, heading);
        city.Host.StepSeconds(0.5f);
        var v = Vector3.Transform(Vector3.UnitZ, heading) * (kmh / 3.6f);
        car.Rigidbody!.Velocity = v;

        float deepest = float.MinValue;
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            city.Host.Step();
            deepest = MathF.Max(deepest, Vector3.Dot(car.Transform.Position - marker.Position, right));
        }
        float across = Vector3.Dot(car.Rigidbody.Velocity, right);
        SceneObject.Destroy(car.SceneObject);
        city.Host.Step();

        Assert.True(deepest > reach - 2.5f, place + ": the car never reached the barrier (" + deepest + " m)");
        Assert.True(deepest < reach, place + ": the car went " + (deepest - reach) + " m past the barrier");
        Assert.True(across < 0.5f, place + ": still moving into the barrier at " + across + " m/s");
    }
}
