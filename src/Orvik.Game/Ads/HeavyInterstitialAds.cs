/*
 * Shows interstitials through the heavy network and gives each caller its result, on top of the
 * load and retry cycle of HeavyUnitAds. ShowAds answers at once when it cannot show; otherwise it
 * keeps the callback until the hidden or display-failed notice comes. Both notices post to the
 * dispatcher, plan the next load and then answer the caller.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>The heavy network's interstitial unit, kept loaded; reports each show's result on the main thread.</summary>
public sealed class HeavyInterstitialAds : HeavyUnitAds
{
    /// <summary>
    /// Callback of the show in progress, or null when no answer is owed.
    /// </summary>
    private Action<AdShowResult>? _onInterstitialResult;

    protected override string What => "interstitial";

    /// <summary>
    /// Load checks the network for null before it asks this, which is why the null mark is enough
    /// here.
    /// </summary>
    protected override bool IsReady() => network!.IsInterstitialReady(adUnitId);

    protected override void StartLoad() => network!.LoadInterstitial(adUnitId);

    protected override void Subscribe(IHeavyAdsNetwork net, bool on)
    {
        if (on)
        {
            net.InterstitialLoaded += OnLoaded;
            net.InterstitialLoadFailed += OnLoadFailed;
            net.InterstitialHidden += OnHidden;
            net.InterstitialDisplayFailed += OnDisplayFailed;
        }
        else
        {
            // Must mirror the list above, or a disabled component would go on receiving notices.
            net.InterstitialLoaded -= OnLoaded;
            net.InterstitialLoadFailed -= OnLoadFailed;
            net.InterstitialHidden -= OnHidden;
            net.InterstitialDisplayFailed -= OnDisplayFailed;
        }
    }

    public void ShowAds(Action<AdShowResult> onResult)
    {
        if (adUnitId.Length == 0)
        {
            Log.Warning("[Ads] Can't Show Interstitial: empty ad unit id");
            onResult(AdShowResult.FailedOrAborted);
            return;
        }
        if (network != null && network.IsInterstitialReady(adUnitId))
        {
            // Stored before the show, because the network may raise its display-failed notice from
            // inside the call.
            _onInterstitialResult = onResult;
            network.ShowInterstitial(adUnitId);
            return;
        }
        Log.Info("[Ads] Can't Show Interstitial: is not ready");
        onResult(AdShowResult.InterstitialNotReady);
        // A refused show also prompts a load one second later; Load returns by itself if one is
        // already running or ready.
        PostLater(1f, Load);
    }

    private void OnHidden(string unit)
    {
        if (unit != adUnitId) return;
        // Cleared on the notifying thread, ahead of the posted step, so the load planned there is
        // not turned away.
        _loading = false;
        Post(() =>
        {
            Log.Info("[Ads] interstitial hidden");
            PostLater(1f, Load);
            Take()?.Invoke(AdShowResult.ShownAndClosed);
        });
    }

    private void OnDisplayFailed(string unit, string error)
    {
        if (unit != adUnitId) return;
        _loading = false;
        Post(() =>
        {
            Log.Warning("[Ads] interstitial display failed: " + error);
            PostLater(1f, Load);
            Take()?.Invoke(AdShowResult.FailedOrAborted);
        });
    }

    /// <summary>
    /// Empties the slot before the callback runs, so a second notice finds null, and a callback
    /// that starts another show does not lose the new one.
    /// </summary>
    private Action<AdShowResult>? Take()
    {
        var r = _onInterstitialResult;
        _onInterstitialResult = null;
        return r;
    }
}
