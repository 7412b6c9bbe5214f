using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Missions.Convoy;

/// <summary>Keeps the convoy's zone over the convoy: at the middle of its cars, along the way from the last to the first.</summary>
public sealed class ConvoyZoneFollower : Behaviour
{
    public List<CarBehaviour> cars = new();

    protected override void OnEnable() => Follow();

    protected override void OnPhysicsStep() => Follow();

    private void Follow()
    {
        if (cars.Count == 0) return;
        var sum = Vector3.Zero;
        foreach (var car in cars) sum += car.Transform.Position;
        var middle = sum / cars.Count;
        var along = cars[0].Transform.Position - cars[^1].Transform.Position;
        along.Y = 0f;
        var rotation = along.LengthSquared() > 1f ? MathUtil.LookRotation(Vector3.Normalize(along), Vector3.UnitY) : cars[0].Transform.Rotation;
        Transform.SetPositionAndRotation(middle, rotation);
    }
}
