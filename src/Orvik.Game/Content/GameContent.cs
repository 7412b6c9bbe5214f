using Orvik.Platform.Engine;

namespace Orvik.Game.Content;

/// <summary>Registers everything the game ships: layers, templates, resources and the scene catalogue.</summary>
public static class GameContent
{
    public static void Register(World world)
    {
        GameLayers.Apply();
    }
}
