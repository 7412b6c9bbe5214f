namespace Orvik.Platform.Vehicles;

/// <summary>Views of the vehicle camera: behind the car, or attached at one of the car's view points.</summary>
public enum VehicleCameraMode
{
    Chase = 0,
    Driver = 1,
    Interior = 2,
    Hood = 3,
}
