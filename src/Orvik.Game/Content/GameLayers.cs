/*
 * Fixes the layer numbers as compile-time constants for builders to pass along, while Apply gives
 * the engine their names; GameContent.Register calls it before anything else.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.Content;

/// <summary>The object layers the game uses; ray casts, triggers and culling filter by them.</summary>
public static class GameLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Car = 8;
    public const int Walker = 9;
    public const int Road = 10;
    public const int Building = 11;
    public const int Prop = 12;
    public const int Traffic = 13;
    public const int Zone = 14;

    public static void Apply()
    {
        // Only layers 8 to 14 are named here; a new one needs its constant and a line below.
        Layers.SetName(Car, "Car");
        Layers.SetName(Walker, "Walker");
        Layers.SetName(Road, "Road");
        Layers.SetName(Building, "Building");
        Layers.SetName(Prop, "Prop");
        Layers.SetName(Traffic, "Traffic");
        Layers.SetName(Zone, "Zone");
    }
}
