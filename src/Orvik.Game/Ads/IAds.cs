namespace Orvik.Game.Ads;

/// <summary>One ad stack as the ads manager sees it.</summary>
public interface IAds
{
    /// <summary>Starts the stack; throws when the stack cannot exist on this machine.</summary>
    void Initialize();

    bool IsInterstitialReady();

    /// <summary>Shows an interstitial and later calls <paramref name="onResult"/> exactly once.</summary>
    void ShowInterstitial(Action<AdShowResult> onResult);

    bool IsRewardedReady();

    /// <summary>Shows a rewarded video; <paramref name="onReward"/> runs only if the player earned it.</summary>
    void ShowRewarded(Action onReward);

    void OnConsentUpdated(bool personalized);
}

/// <summary>A stack whose start can still fail after <see cref="IAds.Initialize"/> returned (its answer comes over the network).</summary>
public interface ILateFailingAds
{
    /// <summary>Raised on the main thread, at most once, with why the stack cannot be used.</summary>
    event Action<string>? Unavailable;
}
