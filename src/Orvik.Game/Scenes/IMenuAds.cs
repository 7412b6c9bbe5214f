namespace Orvik.Game.Scenes;

/// <summary>
/// What the main menu asks of the ads manager. Until an ads manager registers itself in
/// <see cref="MainMenuController.Ads"/>, the menu behaves as a build without one.
/// </summary>
public interface IMenuAds
{
    /// <summary>True when the configured market is the first market value (the one that lists the publisher's other games).</summary>
    bool IsFirstMarket { get; }

    /// <summary>The game's store page for the configured market.</summary>
    string AppMarketURL { get; }

    void ShowMoreGames();
}
