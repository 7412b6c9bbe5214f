using System.Numerics;

namespace Orvik.Platform.Vehicles;

/// <summary>
/// Settings and look state of one attached view. Dragging turns the view away from the car's own
/// orientation within <see cref="AngleLimit"/>; left alone while the car moves, it swings back.
/// </summary>
public sealed class VehicleCameraView
{
    public VehicleCameraView(VehicleCameraMode mode) => Mode = mode;

    public VehicleCameraMode Mode { get; }

    public bool CanLook { get; set; } = true;

    /// <summary>Degrees per dragged pixel: X for pitch (vertical drag), Y for yaw (horizontal drag).</summary>
    public Vector2 Sensitivity { get; set; } = new(0.15f, 0.2f);

    /// <summary>Largest pitch (X) and yaw (Y) away from the car's orientation, degrees.</summary>
    public Vector2 AngleLimit { get; set; } = new(30f, 100f);

    /// <summary>Swing-back rate, per second.</summary>
    public float ResetSpeed { get; set; } = 2f;

    /// <summary>Seconds without dragging before the view swings back.</summary>
    public float SecondsToReset { get; set; } = 2f;

    /// <summary>Rotation follow rate; the camera turns towards its aim by this × 15 × dt each frame.</summary>
    public float CameraSmooth { get; set; } = 1f;

    /// <summary>Current look offset: pitch (X) and yaw (Y), degrees.</summary>
    public Vector2 ViewAngle { get; set; }

    /// <summary>Game time of the last drag that moved the view.</summary>
    public double LastChanged { get; set; } = double.NegativeInfinity;
}
