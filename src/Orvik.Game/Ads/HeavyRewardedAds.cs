/*
 * Shows rewarded adverts through the heavy network and pays the reward only on the network's
 * notice that it was earned. ShowAds puts the reward in a single pending slot; the reward notice
 * takes it out, and a hidden or display-failed notice empties it. Loading and retries come from
 * HeavyUnitAds, whose dispatcher also runs the payment.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// The heavy network's rewarded unit, kept loaded. The reward is taken from the pending slot the moment the
/// network says it was earned and then paid on the main thread, so a closing notice right behind it cannot
/// cancel a reward already earned.
/// </summary>
public sealed class HeavyRewardedAds : HeavyUnitAds
{
    /// <summary>
    /// Reward of the show in progress. Notices can arrive on other threads, so the slot is changed
    /// only by atomic exchange, and one reward can be taken only once.
    /// </summary>
    private Action? onReward;

    protected override string What => "rewarded";

    public bool HasAds() => network != null && network.IsRewardedReady(adUnitId);

    protected override bool IsReady() => HasAds();

    protected override void StartLoad() => network!.LoadRewarded(adUnitId);

    protected override void Subscribe(IHeavyAdsNetwork net, bool on)
    {
        if (on)
        {
            net.RewardedLoaded += OnLoaded;
            net.RewardedLoadFailed += OnLoadFailed;
            net.RewardedHidden += OnHidden;
            net.RewardedDisplayFailed += OnDisplayFailed;
            net.RewardReceived += OnRewardReceived;
        }
        else
        {
            net.RewardedLoaded -= OnLoaded;
            net.RewardedLoadFailed -= OnLoadFailed;
            net.RewardedHidden -= OnHidden;
            net.RewardedDisplayFailed -= OnDisplayFailed;
            net.RewardReceived -= OnRewardReceived;
        }
    }

    public void ShowAds(Action reward)
    {
        if (adUnitId.Length == 0)
        {
            // Both refusals in this method also drop a reward still pending from an earlier show.
            Interlocked.Exchange(ref onReward, null);
            Log.Warning("[Ads] Can't Show Rewarded: empty ad unit id");
            return;
        }
        if (HasAds())
        {
            // Set before the show starts, so a notice raised during the call already finds it.
            Interlocked.Exchange(ref onReward, reward);
            network!.ShowRewarded(adUnitId);
            return;
        }
        Log.Info("[Ads] Can't Show Rewarded: is not ready");
        Interlocked.Exchange(ref onReward, null);
        PostLater(1f, Load);
    }

    private void OnRewardReceived(string unit)
    {
        if (unit != adUnitId) return;
        // Taken here and not in the posted step: the hidden notice may empty the slot before that
        // step runs. A repeated notice gets null and pays nothing.
        var earned = Interlocked.Exchange(ref onReward, null);
        if (earned == null) return;
        Post(() =>
        {
            Log.Info("[Ads] reward received");
            earned();
        });
    }

    private void OnHidden(string unit)
    {
        if (unit != adUnitId) return;
        // If the reward was earned, its notice has already emptied the slot; what is still here
        // was not earned and is dropped.
        Interlocked.Exchange(ref onReward, null);
        _loading = false;
        Post(() =>
        {
            Log.Info("[Ads] rewarded hidden");
            PostLater(1f, Load);
        });
    }

    private void OnDisplayFailed(string unit, string error)
    {
        if (unit != adUnitId) return;
        // No reward is paid for an advert that was not displayed, and the caller is not told; only
        // the log shows it.
        Interlocked.Exchange(ref onReward, null);
        _loading = false;
        Post(() =>
        {
            Log.Warning("[Ads] rewarded display failed: " + error);
            PostLater(1f, Load);
        });
    }
}
