/*
 * Serves the light ad stack from adverts built into the game, without any network request.
 * Initialize and Load answer their listener before they return. Show picks the next advert of the
 * placement's list, has its texts made in the current language and hands it to the AdScreen, whose
 * closing callback becomes the listener's completion notice. The two counters, one for each list,
 * are the state that makes adverts take turns.
 */
using System.Globalization;
using Orvik.Game.Content.Cars;
using Orvik.Locale;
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

    /// <summary>
    /// Asked at every show, so the screen is not needed until an advert is due and a replaced one
    /// is picked up.
    /// </summary>
    private readonly Func<AdScreen> screen;
    private int nextInterstitial;
    private int nextClip;

    public HouseAds(Func<AdScreen> screen) => this.screen = screen;

    public bool IsInitialized { get; private set; }

    /// <summary>One house advert: its texts by id (English as the fallback), shown in the player's language.</summary>
    public sealed record HouseAdvert(string Id, string TitleId, string Title, string TextId, string Text, Color Colour, float Seconds,
        string TitleArg = "", string TextArg = "")
    {
        /// <summary>
        /// Texts are looked up at each call, so a language changed during the game takes effect
        /// with the next advert.
        /// </summary>
        public AdCreative Creative() => new(Id, Fill(LangManager.Text(TitleId, Title), TitleArg), Fill(LangManager.Text(TextId, Text), TextArg), Colour, Seconds);

        /// <summary>
        /// Puts the argument in place of {0}: "The {0} is waiting" with "Comet" gives "The Comet is
        /// waiting". A template without {0} ignores the argument, and one with broken braces is
        /// shown as it stands instead of stopping the advert.
        /// </summary>
        private static string Fill(string template, string arg)
        {
            try { return string.Format(CultureInfo.InvariantCulture, template, arg); }
            catch (FormatException) { return template; }
        }
    }

    /// <summary>Full-window adverts between activities.</summary>
    public static IReadOnlyList<HouseAdvert> Interstitials { get; } = BuildInterstitials();

    /// <summary>Clips the player watches for a reward.</summary>
    public static IReadOnlyList<HouseAdvert> Clips { get; } = new[]
    {
        new HouseAdvert("clip-race", "ad_clip_race_title", "Race the city", "ad_clip_race_text",
            "Four races round the ring road: against the clock, the computer or other drivers.", new Color(0.14f, 0.44f, 0.7f), 12f),
        new HouseAdvert("clip-garage", "ad_clip_garage_title", "Make it yours", "ad_clip_garage_text",
            "Paint, plates and tuning in the garage. Every car keeps its own.", new Color(0.72f, 0.22f, 0.2f), 12f),
        new HouseAdvert("clip-freight", "ad_clip_freight_title", "Deliver and earn", "ad_clip_freight_text",
            "Freight runs from the depot pay well. Mind the clock.", new Color(0.3f, 0.55f, 0.25f), 12f),
    };

    /// <summary>
    /// Runs once, when the class is first used; the list then stays fixed, with names and prices as
    /// the catalogue had them. It holds at most five adverts: up to three cars and the two below.
    /// </summary>
    private static HouseAdvert[] BuildInterstitials()
    {
        var list = new List<HouseAdvert>();
        var showroom = new Color(0.16f, 0.18f, 0.26f);
        foreach (var car in CarCatalog.All)
        {
            // Cars without a price are left out, since the advert's text names a sum in coins.
            if (car.Price <= 0) continue;
            // The car's name goes into the headline, its price into the line below.
            list.Add(new HouseAdvert("car-" + car.Id, "ad_car_title", "The {0} is waiting", "ad_car_text",
                "At the dealership for {0} coins, brought to your garage.", showroom, 0f,
                car.Name, car.Price.ToString("N0", CultureInfo.InvariantCulture)));
            // Counts only cars, because the other adverts are added after the loop. The
            // catalogue's order therefore decides which cars appear.
            if (list.Count >= 3) break;
        }
        // These two do not depend on the catalogue, so the list is never empty and the remainder
        // taken in Show cannot divide by zero.
        list.Add(new HouseAdvert("place-harbour", "ad_harbour_title", "Sunset at the harbour", "ad_harbour_text",
            "Drive down to Karsby's waterfront after dark.", new Color(0.55f, 0.3f, 0.12f), 0f));
        list.Add(new HouseAdvert("race-online", "ad_online_title", "Drive with friends", "ad_online_text",
            "Free ride online: meet other drivers in one city.", new Color(0.14f, 0.44f, 0.7f), 0f));
        return list.ToArray();
    }

    /// <summary>
    /// The game id and test mode play no part here. The flag is set before the notice, so a
    /// listener that asks at once sees a started network.
    /// </summary>
    public void Initialize(string gameId, bool testMode, ILiteAdsListener listener)
    {
        IsInitialized = true;
        listener.OnInitializationComplete();
    }

    public void Load(string placement, ILiteAdsListener listener)
    {
        // Nothing is fetched or reserved; a known placement counts as loaded every time.
        if (placement is INTERSTITIAL or REWARDED) listener.OnAdLoaded(placement);
        else listener.OnAdFailedToLoad(placement, "NO_FILL", "no house advert for " + placement);
    }

    public void Show(string placement, ILiteAdsListener listener)
    {
        var s = screen();
        bool shown;
        if (placement == REWARDED)
        {
            // The counter moves on after the pick, giving clips 0, 1, 2, 0 and so on. It also
            // moves when the screen then refuses the clip, so a refused clip loses its turn.
            var clip = Clips[nextClip++ % Clips.Count].Creative();
            // Only a clip watched to its end reports COMPLETED; the listener can tell by this
            // whether a reward is due.
            shown = s.ShowRewarded(clip, watched => listener.OnShowComplete(placement, watched ? ShowCompletionState.COMPLETED : ShowCompletionState.SKIPPED));
        }
        else
        {
            // Any placement other than REWARDED ends up here, as Show does not check the name.
            var ad = Interstitials[nextInterstitial++ % Interstitials.Count].Creative();
            shown = s.ShowInterstitial(ad, () => listener.OnShowComplete(placement, ShowCompletionState.COMPLETED));
        }
        // False means the screen did not take the advert; the listener then gets a failure in
        // place of a start.
        if (shown) listener.OnShowStart(placement);
        else listener.OnShowFailure(placement, "BUSY", "another advert is on the screen");
    }
}
