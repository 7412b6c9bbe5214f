using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>Who a car is: its shown name, its index in the profile arrays and its menu picture.</summary>
public class CarDataHolder : Behaviour
{
    public string carName = "car";

    /// <summary>The car index: its position in the "Cars" template folder and in the profile's per-car arrays.</summary>
    public int ID;

    /// <summary>Menus have no pictures of their own yet; they draw a tile in this colour with the car's name.</summary>
    public Color avatar = Color.White;
}
