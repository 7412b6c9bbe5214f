using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// One ray-cast wheel of a <see cref="VehiclePhysics"/>: its set-up (plain settable values) and what the
/// simulation found in the last physics step (read-only outputs, for sound, effects and gauges).
/// </summary>
public sealed class VehicleWheel
{
    public VehicleWheel(string name, Vector3 position, VehicleAxle axle)
    {
        Name = name;
        Position = position;
        Axle = axle;
    }

    // ---- set-up

    public string Name { get; set; }

    /// <summary>Wheel centre in the car's frame with the suspension fully extended; the spring mounts <see cref="SuspensionTravel"/> above it.</summary>
    public Vector3 Position { get; set; }

    public VehicleAxle Axle { get; set; }

    public float Radius { get; set; } = 0.32f;

    /// <summary>Spin inertia of the wheel with its share of the drive line, kg·m².</summary>
    public float Inertia { get; set; } = 1.2f;

    /// <summary>Spring rate, N/m.</summary>
    public float SuspensionSpring { get; set; } = 35000f;

    /// <summary>Damper rate, N·s/m.</summary>
    public float SuspensionDamper { get; set; } = 3800f;

    /// <summary>How far the wheel can move up from full extension, m.</summary>
    public float SuspensionTravel { get; set; } = 0.22f;

    public bool Driven { get; set; }

    public bool Steered { get; set; }

    /// <summary>The wheel's model: placed at the wheel centre, steered and spun each step. Optional.</summary>
    public Transform? Visual { get; set; }

    /// <summary>Left wheels sit at negative X in the car's frame.</summary>
    public bool IsLeft => Position.X < 0f;

    // ---- outputs of the last physics step

    /// <summary>Driven and given a share of the drive force by the drive balance.</summary>
    public bool IsDriven { get; internal set; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Spin in radians per second; positive rolls forward.</summary>
    public float AngularVelocity { get; internal set; }

    public float Rpm => AngularVelocity * 60f / (2f * MathF.PI);

    /// <summary>Steering angle of this wheel in degrees (positive turns right).</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>How far the spring is compressed, m (0 when airborne).</summary>
    public float Compression { get; internal set; }

    /// <summary>Force the suspension pushes the ground with, N.</summary>
    public float SuspensionForce { get; internal set; }

    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; }

    /// <summary>The collider under the wheel, or null when airborne.</summary>
    public Collider? GroundCollider { get; internal set; }

    public GroundMaterial? GroundMaterial { get; internal set; }

    /// <summary>Surface type under the wheel, or null when airborne or the ground has no material (counted as hard).</summary>
    public GroundSurface? Surface { get; internal set; }

    /// <summary>Velocity of the contact patch over the ground, world frame.</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>Tread speed minus ground speed along the tyre, m/s (positive when spinning, negative when locking).</summary>
    public float ForwardSlip { get; internal set; }

    /// <summary>Sliding speed across the tyre, m/s (positive to the right).</summary>
    public float SidewaysSlip { get; internal set; }

    /// <summary>Total sliding speed of the contact patch, m/s.</summary>
    public float CombinedSlip => MathF.Sqrt(ForwardSlip * ForwardSlip + SidewaysSlip * SidewaysSlip);

    /// <summary>Slip ratio along the tyre, against the faster of tread and ground (0 rolling, 1 spinning on the spot, -1 locked).</summary>
    public float SlipRatio { get; internal set; }

    /// <summary>Slip angle in degrees.</summary>
    public float SlipAngle { get; internal set; }

    /// <summary>Tyre force on the car in the ground plane, world frame, N.</summary>
    public Vector3 TireForce { get; internal set; }

    public float DriveForce { get; internal set; }

    public float BrakeForce { get; internal set; }

    // ---- simulation state

    internal Quaternion VisualBaseRotation { get; set; } = Quaternion.Identity;

    internal bool VisualBaseTaken { get; set; }

    internal float SpinAngle { get; set; }

    internal Collider? LastCollider { get; set; }

    /// <summary>Friction and rolling resistance multipliers of the ground under the wheel.</summary>
    internal float GroundGrip { get; set; } = 1f;

    internal float GroundRolling { get; set; } = 1f;

    internal void ClearOutputs()
    {
        IsGrounded = false;
        Compression = 0f;
        SuspensionForce = 0f;
        GroundCollider = null;
        GroundMaterial = null;
        Surface = null;
        Velocity = Vector3.Zero;
        ForwardSlip = 0f;
        SidewaysSlip = 0f;
        SlipRatio = 0f;
        SlipAngle = 0f;
        TireForce = Vector3.Zero;
        LastCollider = null;
        GroundGrip = 1f;
        GroundRolling = 1f;
    }
}
