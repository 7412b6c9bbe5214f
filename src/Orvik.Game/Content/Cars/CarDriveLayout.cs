namespace Orvik.Game.Content.Cars;

/// <summary>Which axle the engine drives.</summary>
public enum CarDriveLayout
{
    Front = 0,
    Rear = 1,
    All = 2,
}
