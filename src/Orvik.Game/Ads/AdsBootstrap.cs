using Orvik.Game.Freeride;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// Puts the ads into a game at application load: the settings resource, the dispatcher, the manager (its stack
/// is chosen after the first frame or at the first request), and the hooks the free ride and the menu ask.
/// </summary>
public static class AdsBootstrap
{
    /// <param name="adsUrl">The heavy network's ad endpoint (the command line's --ads-url); null keeps the settings' own.</param>
    public static void Register(World world, string? adsUrl = null)
    {
        if (!Resources.Contains(AdsSettings.RESOURCE_NAME))
        {
            var shipped = AdsSettings.Shipped();
            Resources.Register(AdsSettings.RESOURCE_NAME, shipped);
        }
        if (adsUrl != null && AdsSettings.Instance is { } s) s.heavyAdsUrl = adsUrl;
        var dispatcher = AdsDelayHost.Create(world);
        AdsManager.CreateManager();
        // Kept from the first scene on, whichever scene the game starts in.
        dispatcher.SceneObject.GetOrAddComponent<AttPermissionRequest>();

        var game = world.GetSystem<GameContext>();
        game.RewardedVideo = onReward =>
        {
            var m = AdsManager.Instance ?? throw new InvalidOperationException("no ads manager");
            m.ShowAdsReward(onReward);
        };
        game.RewardedVideoReady = () => AdsManager.Instance is { } m && m.HasAdsReward();
        game.MenuAds = new MenuAds();
    }
}
