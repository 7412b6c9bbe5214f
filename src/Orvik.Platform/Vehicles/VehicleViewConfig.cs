using Orvik.Platform.Engine;

namespace Orvik.Platform.Vehicles;

/// <summary>A car's view points for the vehicle camera's attached views; child anchors of the car.</summary>
public sealed class VehicleViewConfig : Component
{
    public Transform? DriverView { get; set; }

    public Transform? InteriorView { get; set; }

    public Transform? HoodView { get; set; }

    /// <summary>Chase distance and height for this car; zero keeps the camera's own.</summary>
    public float ChaseDistance { get; set; }

    public float ChaseHeight { get; set; }

    public Transform? AnchorFor(VehicleCameraMode mode) => mode switch
    {
        VehicleCameraMode.Driver => DriverView,
        VehicleCameraMode.Interior => InteriorView,
        VehicleCameraMode.Hood => HoodView,
        _ => null,
    };
}
