using System.Numerics;
using Orvik.Game.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.Cars;

/// <summary>
/// Turns the dash needles: the speedometer by the car's speed and the rev counter by engine revolutions from a
/// five-speed gearbox that changes up at the red line. Both needles sweep <see cref="Sweep"/> degrees clockwise,
/// from lower left at zero; each needle's +Y is its tip.
/// </summary>
public sealed class DashGauges : Behaviour
{
    public const float Sweep = 270f;

    public Transform? speedNeedle;
    public Transform? revNeedle;
    public VehiclePhysics? vehicle;

    /// <summary>The car's engine sound; when present its simulated revolutions drive the rev needle.</summary>
    public VehicleAudioExt? engineSound;

    /// <summary>The speedometer's last figure, km/h.</summary>
    public float speedDialMax = 200f;

    public float revDialMax = 8000f;
    public float idleRpm = 850f;
    public float redlineRpm = 6500f;
    public int gears = 5;

    /// <summary>How quickly the needles follow, seconds.</summary>
    public float needleSmoothTime = 0.08f;

    private float speedVelocity;
    private float revVelocity;

    /// <summary>What the speedometer shows, km/h.</summary>
    public float ShownSpeed { get; private set; }

    /// <summary>What the rev counter shows, revolutions per minute.</summary>
    public float ShownRpm { get; private set; }

    /// <summary>Engine revolutions at this speed (m/s, either way) and throttle (-1..1), in the gear the box would pick.</summary>
    public float EngineRpm(float speed, float throttle, float topSpeed, float reverseTopSpeed)
    {
        speed = MathF.Abs(speed);
        float blip = MathUtil.Clamp01(MathF.Abs(throttle)) * 1500f;
        if (throttle < 0f || topSpeed <= 0f)
            return MathF.Min(redlineRpm, MathF.Max(idleRpm + blip, speed / MathF.Max(1f, reverseTopSpeed) * redlineRpm));
        float step = topSpeed / Math.Max(1, gears);
        int gear = Math.Clamp((int)(speed / step) + 1, 1, Math.Max(1, gears));
        float rpm = speed / (step * gear) * redlineRpm;
        return MathF.Min(redlineRpm, MathF.Max(idleRpm + (gear == 1 ? blip : 0f), rpm));
    }

    /// <summary>Degrees clockwise from the needle's straight-up position for a reading on a dial to <paramref name="max"/>.</summary>
    public static float NeedleAngle(float value, float max) => -Sweep * 0.5f + Sweep * MathUtil.Clamp01(value / MathF.Max(1e-3f, max));

    /// <summary>The rotation that points a needle's +Y at <paramref name="degrees"/> clockwise from up, seen from the driver.</summary>
    public static Quaternion NeedleRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degrees * MathUtil.Deg2Rad);

    protected override void OnStart()
    {
        vehicle ??= GetComponentInParent<VehiclePhysics>();
        engineSound ??= GetComponentInParent<VehicleAudioExt>();
        Turn(0f, true);
    }

    protected override void OnUpdate() => Turn(Time.DeltaTime, false);

    private void Turn(float dt, bool snap)
    {
        if (vehicle == null) return;
        float kmh = MathF.Abs(vehicle.ForwardSpeed) * 3.6f;
        float rpm = engineSound is { IsActiveAndEnabled: true } sound
            ? sound.EngineRpm
            : EngineRpm(vehicle.ForwardSpeed, vehicle.Throttle, vehicle.MaxForwardSpeed, vehicle.MaxReverseSpeed);
        if (snap || dt <= 0f)
        {
            ShownSpeed = kmh;
            ShownRpm = rpm;
        }
        else
        {
            ShownSpeed = MathUtil.SmoothDamp(ShownSpeed, kmh, ref speedVelocity, needleSmoothTime, dt);
            ShownRpm = MathUtil.SmoothDamp(ShownRpm, rpm, ref revVelocity, needleSmoothTime, dt);
        }
        if (speedNeedle != null) speedNeedle.LocalRotation = NeedleRotation(NeedleAngle(ShownSpeed, speedDialMax));
        if (revNeedle != null) revNeedle.LocalRotation = NeedleRotation(NeedleAngle(ShownRpm, revDialMax));
    }
}
