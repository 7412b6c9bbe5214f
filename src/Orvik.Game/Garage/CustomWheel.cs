using Orvik.Platform.Engine;

namespace Orvik.Game.Garage;

/// <summary>Marks one wheel model of a car; every model of one wheel set carries the set's id.</summary>
public class CustomWheel : Behaviour
{
    public int ID;
}
