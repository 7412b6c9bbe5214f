namespace Orvik.Game.Scenes;

/// <summary>The kind of game to play, handed to the level under "game_type". Never renumber.</summary>
public enum GameType
{
    FREE_RIDE = 0,
    RACE = 1,
    MULTIPLAYER_FREE_RIDE = 2,
    MULTIPLAYER_RACE = 3,
}
