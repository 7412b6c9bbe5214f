namespace Orvik.Platform.Vehicles;

/// <summary>Which axle a wheel belongs to; drive balance, brake balance and anti-roll work per axle.</summary>
public enum VehicleAxle
{
    Front = 0,
    Rear = 1,
}
