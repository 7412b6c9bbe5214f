using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Levels;
using Orvik.Game.Content.Scenes;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content;

/// <summary>Registers everything the game ships: layers, templates, resources and the scene catalogue.</summary>
public static class GameContent
{
    public static void Register(World world)
    {
        GameLayers.Apply();
        CarTemplates.RegisterAll();
        world.Scenes.Add(StartSceneBuilder.Definition());
        world.Scenes.Add(MenuSceneBuilder.Definition());
        world.Scenes.Add(PreloaderSceneBuilder.Definition());
        world.Scenes.Add(CityLevelBuilder.Definition());
    }
}
