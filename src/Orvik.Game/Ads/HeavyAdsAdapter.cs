using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// The heavy stack: its network, and two components on a kept object that keep its interstitial and rewarded
/// units loaded. Without a network (on the desktop: no ad endpoint configured) it cannot start; when the endpoint
/// does not answer the start, it reports itself unavailable and the manager moves to the light stack.
/// </summary>
public sealed class HeavyAdsAdapter : IAds, ILateFailingAds
{
    public const string OBJECT_NAME = "HeavyAds";

    private readonly AdsSettings s;
    private readonly IHeavyAdsNetwork? network;
    private readonly AdsDelayHost? host;
    internal HeavyInterstitialAds? interstitial;
    internal HeavyRewardedAds? rewarded;
    private bool _initialized;
    private int unavailable;

    public HeavyAdsAdapter(AdsSettings settings, IHeavyAdsNetwork? network = null)
    {
        s = settings;
        host = AdsDelayHost.I;
        this.network = network ?? DefaultNetwork(settings);
    }

    public event Action<string>? Unavailable;

    private static IHeavyAdsNetwork? DefaultNetwork(AdsSettings settings)
    {
        var address = HttpAdsNetwork.ParseAddress(settings.heavyAdsUrl);
        var ads = AdsWorld.Find;
        return address == null || ads == null ? null : new HttpAdsNetwork(address, () => ads.Screen);
    }

    public void Initialize()
    {
        if (_initialized) return;
        if (network == null)
            throw new HeavyNetworkMissingException("the heavy network is missing (no ad endpoint address); the heavy stack is unavailable");
        network.InitializationFailed += OnInitializationFailed;
        var obj = new SceneObject(OBJECT_NAME);
        obj.World.KeepAcrossLoads(obj);
        // Subscribed before the network starts, so an endpoint that answers at once is not missed.
        interstitial = obj.AddComponent<HeavyInterstitialAds>();
        interstitial.Initialize(network, s.interstitialID, s.delayBetweenAds);
        rewarded = obj.AddComponent<HeavyRewardedAds>();
        rewarded.Initialize(network, s.rewardedID, 0f);
        network.Initialize();
        if (s.testingEnabled) network.ShowTestScreen();
        _initialized = true;
    }

    /// <summary>From the network's thread: only handed on.</summary>
    private void OnInitializationFailed(string why)
    {
        if (Interlocked.Exchange(ref unavailable, 1) == 1) return;
        void Report()
        {
            Unavailable?.Invoke(why);
            if (interstitial is { IsDestroyed: false } i) SceneObject.Destroy(i.SceneObject);
        }
        AdsDelayHost.PostOrRun(host, Report);
    }

    public bool IsInterstitialReady() => network != null && interstitial != null && network.IsInterstitialReady(interstitial.adUnitId);

    public bool IsRewardedReady() => network != null && rewarded != null && rewarded.HasAds();

    public void ShowInterstitial(Action<AdShowResult> onResult)
    {
        if (interstitial is not { IsDestroyed: false } i)
        {
            onResult(AdShowResult.InterstitialNotReady);
            return;
        }
        try { i.ShowAds(onResult); }
        catch (Exception e)
        {
            Log.Warning("[Ads] interstitial show failed: " + e.Message);
            onResult(AdShowResult.Exception);
        }
    }

    public void ShowRewarded(Action onReward)
    {
        if (rewarded is not { IsDestroyed: false } r)
        {
            Log.Warning("[Ads] Rewarded adapter is not available");
            return;
        }
        try { r.ShowAds(onReward); }
        catch (Exception e) { Log.Warning("[Ads] rewarded show failed: " + e.Message); }
    }

    public void OnConsentUpdated(bool personalized) { }
}

/// <summary>The build or the machine has no heavy network at all: expected on a desktop without an ad endpoint.</summary>
public sealed class HeavyNetworkMissingException(string message) : InvalidOperationException(message);
