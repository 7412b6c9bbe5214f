namespace Orvik.Platform.Vehicles;

/// <summary>What a wheel drives on: hard (asphalt, concrete) or soft (grass, sand, dirt).</summary>
public enum GroundSurface
{
    Hard = 0,
    Soft = 1,
}
