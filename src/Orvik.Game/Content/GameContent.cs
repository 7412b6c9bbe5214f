using Orvik.Game.Content.Cars;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Levels;
using Orvik.Game.Content.Scenes;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content;

/// <summary>Registers everything the game ships: layers, templates, resources and the scene catalogue.</summary>
public static class GameContent
{
    /// <summary>Registers the game's content; <paramref name="city"/> replaces Karsby under the free ride (tests, playtests).</summary>
    public static void Register(World world, Func<CityMap>? city = null)
    {
        GameLayers.Apply();
        CarTemplates.RegisterAll();
        world.Scenes.Add(StartSceneBuilder.Definition());
        world.Scenes.Add(MenuSceneBuilder.Definition());
        world.Scenes.Add(PreloaderSceneBuilder.Definition());
        world.Scenes.Add(CityLevelBuilder.Definition(city));
    }
}
