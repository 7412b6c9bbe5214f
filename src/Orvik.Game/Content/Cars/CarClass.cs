namespace Orvik.Game.Content.Cars;

/// <summary>The body classes of the game's cars; each has its own proportions and handling.</summary>
public enum CarClass
{
    CityHatch = 0,
    Sedan = 1,
    Pickup = 2,
    Suv = 3,
    Van = 4,
    Coupe = 5,
    Muscle = 6,
    Sports = 7,
    PoliceSedan = 8,
    Taxi = 9,
}
