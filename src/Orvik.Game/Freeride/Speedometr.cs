using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Freeride;

/// <summary>
/// The speed dial's needle: the player car's speed over the ground (sideways sliding counts, climbing does not),
/// measured every third frame, swept from <see cref="minAnglePointer"/> at rest to <see cref="maxAnglePointer"/> at <see cref="topSpeed"/>.
/// </summary>
public sealed class Speedometr : Behaviour
{
    /// <summary>Kilometres per hour at the end of the scale.</summary>
    public float topSpeed = 150f;
    public float minAnglePointer = -90f;
    public float maxAnglePointer = 180f;

    /// <summary>The needle; this object when unset.</summary>
    public Transform? pointer;

    private Transform? car;
    private Rigidbody? body;
    private int frame;

    /// <summary>The speed last measured, km/h.</summary>
    public float Speed { get; private set; }

    protected override void OnStart() => Take();

    private void Take()
    {
        car = GameController3.Instance?.car;
        body = car?.SceneObject.GetComponent<Rigidbody>();
    }

    protected override void OnUpdate()
    {
        var current = GameController3.Instance?.car;
        if (car == null || body == null || car.IsDestroyed || current != car) Take();
        if (body != null && car != null && frame++ % 3 == 0) Speed = GroundSpeed(body.Velocity, car.Forward, car.Right);
        (pointer ?? Transform).LocalRotation = MathUtil.Euler(0f, 0f, NeedleAngle(Speed, topSpeed, minAnglePointer, maxAnglePointer));
    }

    /// <summary>km/h of a velocity along and across a car's heading.</summary>
    public static float GroundSpeed(Vector3 velocity, Vector3 forward, Vector3 right)
    {
        float f = Vector3.Dot(velocity, forward), r = Vector3.Dot(velocity, right);
        return MathF.Sqrt(f * f + r * r) * 3.6f;
    }

    /// <summary>The needle's rotation about the viewing axis, degrees, for a reading on a scale to <paramref name="top"/>.</summary>
    public static float NeedleAngle(float value, float top, float minAngle, float maxAngle) =>
        -(MathUtil.Clamp01(MathF.Abs(value) / MathF.Max(1e-3f, top)) * (maxAngle - minAngle) + minAngle);
}
