using Orvik.Game.Content.Cars;
using Orvik.Game.Content.City;
using Orvik.Game.Content.Lang;
using Orvik.Game.Content.Levels;
using Orvik.Game.Content.Scenes;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content;

/// <summary>Registers everything the game ships (layers, templates, resources, the scene catalogue) and applies the stored settings.</summary>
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
        world.Scenes.Add(GarageSceneBuilder.Definition());
        // The player's settings and keys, from the store the host has put in place.
        Settings.GameSettings.ApplyStored(world);
        Controls.KeyBindingPrefs.Follow(world);
        RegisterLanguages();
        Analytics.GameAnalytics.Attach(world);
    }

    /// <summary>The string document and the language manager, which lives across every scene of the game.</summary>
    private static void RegisterLanguages()
    {
        GameTexts.Register();
        Orvik.Game.Scenes.Patches.LanguageResetHook = Locale.LangManager.Reset;
        Locale.LangManager.Create();
    }
}
