/*
 * Carries the values that AdsManager reads to choose a stack and pace interstitials, and resolves
 * identifiers and links for the configured market. AdsBootstrap registers the result of Shipped
 * under RESOURCE_NAME when no such resource exists, and Instance loads it from there. The market
 * field steers the computed properties, so callers ask for interstitialID or DeveloperURL and need
 * not know the per-store fields.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// The advertising settings asset, loaded from the built-in resource "AdsSettings": market, ad unit identifiers,
/// links, the heavy stack's thresholds and blocklists, the interstitial cooldown.
/// </summary>
public sealed class AdsSettings
{
    public const int CURRENT_VERSION = 1;
    public const string RESOURCE_NAME = "AdsSettings";

    public int serializedVersion = CURRENT_VERSION;

    /// <summary>
    /// Also decides the stack: AppStore makes AdsManager try the heavy one whatever forceMode says.
    /// </summary>
    public Market market = Market.GooglePlay;
    /// <summary>
    /// The device lists matter only under AdsForceMode.Auto outside the App Store, where a match
    /// selects the light stack and is quoted in the variant's reason.
    /// </summary>
    public List<string> blocklistModelsContains = new();
    public List<string> blocklistManufacturersContains = new();
    public List<string> blocklistSocModelsContains = new();
    public List<string> blocklistExactModels = new();
    /// <summary>
    /// When false, the Go heuristic alone no longer leads to the light stack; the other signs still
    /// do.
    /// </summary>
    public bool preferLiteOnGoHeuristic = true;

    public string heavySdkKey = "";
    public string interstitialIdGooglePlay = "", interstitialIdAmazon = "", interstitialIdAppStore = "";
    public string rewardedIdGooglePlay = "", rewardedIdAmazon = "", rewardedIdAppStore = "";
    /// <summary>
    /// The light identifiers have no Amazon fields; an Amazon build uses the Google Play ones.
    /// </summary>
    public string liteGameIdGooglePlay = "", liteGameIdAppStore = "";
    public string liteInterstitialIdGooglePlay = "", liteInterstitialIdAppStore = "";
    public string liteRewardedIdGooglePlay = "", liteRewardedIdAppStore = "";
    public string pubLinkGP = "", pubLinkAmazon = "", pubLinkAppStore = "";
    public string appLinkGP = "", appLinkAmazon = "", appLinkAppStore = "";

    /// <summary>
    /// Seconds of unscaled time, waited after Init and after each interstitial shown and closed.
    /// Zero or less means no cooldown.
    /// </summary>
    public float delayBetweenAds = 30f;
    public bool testingEnabled;
    public bool loggingEnabled;
    /// <summary>
    /// Compared by DeviceProfile.IsLowRamDeviceMb; under Auto, a device it counts as low on memory
    /// gets the light stack with the reason "RAM&lt;3500MB".
    /// </summary>
    public int heavyRamThresholdMb = 3500;
    public AdsForceMode forceMode = AdsForceMode.Auto;

    /// <summary>The heavy network's address on the desktop (its GET /ads lists the adverts); empty: no heavy network.</summary>
    public string heavyAdsUrl = "";

    /// <summary>The asset, or null (logged) when the build has none.</summary>
    public static AdsSettings? Instance
    {
        get
        {
            // Loaded at each read, so a missing asset logs an error each time, and callers must
            // handle null.
            var s = Resources.Load<AdsSettings>(RESOURCE_NAME);
            if (s == null) Log.Error("[AdsSettings] AdsSettings asset not found in Resources. Expected path: Resources/AdsSettings.asset");
            return s;
        }
    }

    /// <summary>
    /// A market without its own case gets the Google Play identifier, whereas the link properties
    /// below return an empty string.
    /// </summary>
    public string interstitialID => market switch
    {
        Market.AppStore => interstitialIdAppStore,
        Market.Amazon => interstitialIdAmazon,
        _ => interstitialIdGooglePlay,
    };

    public string rewardedID => market switch
    {
        Market.AppStore => rewardedIdAppStore,
        Market.Amazon => rewardedIdAmazon,
        _ => rewardedIdGooglePlay,
    };

    /// <summary>
    /// The two-way choice sends each market but the App Store to the Google Play value; the next
    /// two properties follow the same rule.
    /// </summary>
    public string liteGameId => market == Market.AppStore ? liteGameIdAppStore : liteGameIdGooglePlay;

    public string liteInterstitialId => market == Market.AppStore ? liteInterstitialIdAppStore : liteInterstitialIdGooglePlay;

    public string liteRewardedId => market == Market.AppStore ? liteRewardedIdAppStore : liteRewardedIdGooglePlay;

    /// <summary>
    /// The publisher's page, from the same fields that AdsManager.ShowMoreGames opens.
    /// </summary>
    public string DeveloperURL => market switch
    {
        Market.GooglePlay => pubLinkGP,
        Market.Amazon => pubLinkAmazon,
        Market.AppStore => pubLinkAppStore,
        _ => "",
    };

    /// <summary>
    /// The game's own store page, kept apart from the publisher's.
    /// </summary>
    public string AppMarketURL => market switch
    {
        Market.GooglePlay => appLinkGP,
        Market.Amazon => appLinkAmazon,
        Market.AppStore => appLinkAppStore,
        _ => "",
    };

    /// <summary>The settings this game ships: the house adverts as the light network, no heavy network unless an address is given.</summary>
    public static AdsSettings Shipped() => new()
    {
        liteGameIdGooglePlay = "orvik-house",
        liteGameIdAppStore = "orvik-house",
        liteInterstitialIdGooglePlay = HouseAds.INTERSTITIAL,
        liteInterstitialIdAppStore = HouseAds.INTERSTITIAL,
        liteRewardedIdGooglePlay = HouseAds.REWARDED,
        liteRewardedIdAppStore = HouseAds.REWARDED,
        interstitialIdGooglePlay = HttpAdsNetwork.INTERSTITIAL,
        interstitialIdAmazon = HttpAdsNetwork.INTERSTITIAL,
        interstitialIdAppStore = HttpAdsNetwork.INTERSTITIAL,
        rewardedIdGooglePlay = HttpAdsNetwork.REWARDED,
        rewardedIdAmazon = HttpAdsNetwork.REWARDED,
        rewardedIdAppStore = HttpAdsNetwork.REWARDED,
        appLinkGP = "https://orvik.example.org/game",
        appLinkAmazon = "https://orvik.example.org/game",
        appLinkAppStore = "https://orvik.example.org/game",
        pubLinkGP = "https://orvik.example.org/games",
        pubLinkAmazon = "https://orvik.example.org/games",
        pubLinkAppStore = "https://orvik.example.org/games",
    };
}
