namespace Orvik.Game.Ads;

/// <summary>
/// The heavy ad network: one interstitial and one rewarded unit, loaded and shown by unit id. Its notices are
/// events that may be raised on any thread.
/// </summary>
public interface IHeavyAdsNetwork
{
    void Initialize();

    void ShowTestScreen();

    bool IsInterstitialReady(string unit);

    void LoadInterstitial(string unit);

    void ShowInterstitial(string unit);

    bool IsRewardedReady(string unit);

    void LoadRewarded(string unit);

    void ShowRewarded(string unit);

    event Action? Initialized;

    /// <summary>The network could not start (on the desktop: its endpoint did not answer).</summary>
    event Action<string>? InitializationFailed;

    event Action<string>? InterstitialLoaded;
    event Action<string, string>? InterstitialLoadFailed;
    event Action<string>? InterstitialHidden;
    event Action<string, string>? InterstitialDisplayFailed;

    event Action<string>? RewardedLoaded;
    event Action<string, string>? RewardedLoadFailed;
    event Action<string>? RewardedHidden;
    event Action<string, string>? RewardedDisplayFailed;
    event Action<string>? RewardReceived;
}
