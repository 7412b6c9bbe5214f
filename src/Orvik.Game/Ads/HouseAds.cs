using Orvik.Game.Content.Cars;
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// The light network on the desktop: the game's own adverts for its cars, races and places, shipped with it and
/// drawn on the <see cref="AdScreen"/>. Every placement is loaded at once; adverts take turns.
/// </summary>
public sealed class HouseAds : ILiteAdsNetwork
{
    public const string INTERSTITIAL = "house_interstitial";
    public const string REWARDED = "house_rewarded";

    private readonly Func<AdScreen> screen;
    private int nextInterstitial;
    private int nextClip;

    public HouseAds(Func<AdScreen> screen) => this.screen = screen;

    public bool IsInitialized { get; private set; }

    /// <summary>Full-window adverts between activities.</summary>
    public static IReadOnlyList<AdCreative> Interstitials { get; } = BuildInterstitials();

    /// <summary>Clips the player watches for a reward.</summary>
    public static IReadOnlyList<AdCreative> Clips { get; } = new[]
    {
        new AdCreative("clip-race", "Race the city", "Four races round the ring road: against the clock, the computer or other drivers.", new Color(0.14f, 0.44f, 0.7f), 12f),
        new AdCreative("clip-garage", "Make it yours", "Paint, plates and tuning in the garage. Every car keeps its own.", new Color(0.72f, 0.22f, 0.2f), 12f),
        new AdCreative("clip-freight", "Deliver and earn", "Freight runs from the depot pay well. Mind the clock.", new Color(0.3f, 0.55f, 0.25f), 12f),
    };

    private static AdCreative[] BuildInterstitials()
    {
        var list = new List<AdCreative>();
        var cars = CarCatalog.All;
        foreach (var car in cars)
        {
            if (car.Price <= 0) continue;
            list.Add(new AdCreative("car-" + car.Id, "The " + car.Name + " is waiting",
                "At the dealership for " + car.Price.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " coins. Delivered to your garage.",
                new Color(0.16f, 0.18f, 0.26f), 0f));
            if (list.Count >= 3) break;
        }
        list.Add(new AdCreative("place-harbour", "Sunset at the harbour", "Drive down to Karsby's waterfront after dark.", new Color(0.55f, 0.3f, 0.12f), 0f));
        list.Add(new AdCreative("race-online", "Drive with friends", "Free ride online: meet other drivers in one city.", new Color(0.14f, 0.44f, 0.7f), 0f));
        return list.ToArray();
    }

    public void Initialize(string gameId, bool testMode, ILiteAdsListener listener)
    {
        IsInitialized = true;
        listener.OnInitializationComplete();
    }

    public void Load(string placement, ILiteAdsListener listener)
    {
        if (placement is INTERSTITIAL or REWARDED) listener.OnAdLoaded(placement);
        else listener.OnAdFailedToLoad(placement, "NO_FILL", "no house advert for " + placement);
    }

    public void Show(string placement, ILiteAdsListener listener)
    {
        var s = screen();
        bool shown;
        if (placement == REWARDED)
        {
            var clip = Clips[nextClip++ % Clips.Count];
            shown = s.ShowRewarded(clip, watched => listener.OnShowComplete(placement, watched ? ShowCompletionState.COMPLETED : ShowCompletionState.SKIPPED));
        }
        else
        {
            var ad = Interstitials[nextInterstitial++ % Interstitials.Count];
            shown = s.ShowInterstitial(ad, () => listener.OnShowComplete(placement, ShowCompletionState.COMPLETED));
        }
        if (shown) listener.OnShowStart(placement);
        else listener.OnShowFailure(placement, "BUSY", "another advert is on the screen");
    }
}
