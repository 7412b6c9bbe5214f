using Orvik.Game.Scenes;

namespace Orvik.Game.Ads;

/// <summary>What the main menu asks of the ads: the market's links, from the settings.</summary>
public sealed class MenuAds : IMenuAds
{
    public bool IsFirstMarket => AdsSettings.Instance is { market: Market.GooglePlay };

    public string AppMarketURL => AdsSettings.Instance?.AppMarketURL ?? "";

    public void ShowMoreGames() => AdsManager.Instance?.ShowMoreGames();
}
