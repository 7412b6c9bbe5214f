namespace Orvik.Game.Scenes;

/// <summary>The game's scenes by build index.</summary>
public enum OrvikScene
{
    INIT = 0,
    MENU = 1,
    LEVEL_1 = 2,
    PRELOADER = 3,

    /// <summary>The race track, reached from the menu's levels.</summary>
    RACE_TRACK = 5,
}
