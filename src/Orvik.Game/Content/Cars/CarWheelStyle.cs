namespace Orvik.Game.Content.Cars;

/// <summary>Rim and tyre designs a wheel set can have.</summary>
public enum CarWheelStyle
{
    Steel = 0,
    FiveSpoke = 1,
    MultiSpoke = 2,
    DeepDish = 3,
    Offroad = 4,
    Turbine = 5,
}
