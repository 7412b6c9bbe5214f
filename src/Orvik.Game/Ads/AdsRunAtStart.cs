using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>On an App Store build, asks for one interstitial shortly after start (the manager's pacing still applies).</summary>
public sealed class AdsRunAtStart : Behaviour
{
    public const float DELAY_SECONDS = 2f;

    protected override void OnStart()
    {
        if (AdsManager.Instance == null || AdsSettings.Instance is not { market: Market.AppStore }) return;
        StartRoutine(Later());
    }

    private static IEnumerator Later()
    {
        yield return new WaitRealSeconds(DELAY_SECONDS);
        if (AdsManager.Instance is { } m && m.HasInterstitial()) m.ShowInterstitial();
    }
}
