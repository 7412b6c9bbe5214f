namespace Orvik.Game.Ads;

/// <summary>How one interstitial attempt ended.</summary>
public enum AdShowResult
{
    ShownAndClosed = 0,
    AdsBlocked = 1,
    InterstitialNotReady = 3,
    Exception = 4,
    FailedOrAborted = 5,
}
