using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>Dealer data on a car model: whether the player still has to buy it, and for how much.</summary>
public class CarLocked : Behaviour
{
    public bool carLocked;
    public int carPrice;
    public int carIndex;
}
