using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>Keeps a visible sun in the sky: <see cref="distance"/> from its target, on the side the sunlight comes from.</summary>
public sealed class SunOrbit : Behaviour
{
    public Transform? sunTransform;
    public Transform? targetTransform;
    public float distance = 5f;

    private Vector3 offset;

    protected override void OnStart() => offset = new Vector3(0f, 0f, -distance);

    protected override void OnAfterUpdate()
    {
        if (sunTransform == null || targetTransform == null) return;
        offset.Z = -distance;
        var rotation = sunTransform.Rotation;
        Transform.SetPositionAndRotation(targetTransform.Position + Vector3.Transform(offset, rotation), rotation);
    }
}
