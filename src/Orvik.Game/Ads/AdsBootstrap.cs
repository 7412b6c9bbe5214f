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
    public static void Register(World world)
    {
        if (!Resources.Contains(AdsSettings.RESOURCE_NAME)) Resources.Register(AdsSettings.RESOURCE_NAME, AdsSettings.Shipped());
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
        game.Interstitial = () => AdsManager.Instance?.ShowAds();
        game.MenuAds = new MenuAds();
    }

    /// <summary>The heavy network's ad endpoint for this game (the command line's --ads-url), before or after <see cref="Register"/>.</summary>
    public static void UseEndpoint(World world, string url)
    {
        world.MakeCurrent();
        if (!Resources.Contains(AdsSettings.RESOURCE_NAME)) Resources.Register(AdsSettings.RESOURCE_NAME, AdsSettings.Shipped());
        if (AdsSettings.Instance is { } s) s.heavyAdsUrl = url;
    }
}
