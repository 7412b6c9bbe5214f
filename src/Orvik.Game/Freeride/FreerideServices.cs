using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

/// <summary>
/// The outside services the free ride reports to and asks: the analytics event log and the rewarded video of the
/// ads manager. Both are optional hooks that their owners set; without them an event is only logged and no video
/// can be shown. The hooks belong to the current world's <see cref="GameContext"/>.
/// </summary>
public static class FreerideServices
{
    /// <summary>Receives every analytics event name.</summary>
    public static Action<string>? AnalyticsSink
    {
        get => GameContext.Find?.AnalyticsSink;
        set => GameContext.Current.AnalyticsSink = value;
    }

    /// <summary>Shows a rewarded video and calls the action only when the player earned the reward.</summary>
    public static Action<Action>? RewardedVideo
    {
        get => GameContext.Find?.RewardedVideo;
        set => GameContext.Current.RewardedVideo = value;
    }

    /// <summary>A video can be asked for now: there is an ads manager and its stack has one ready.</summary>
    public static bool HasRewardedVideo
    {
        get
        {
            if (RewardedVideo == null) return false;
            try { return GameContext.Find?.RewardedVideoReady?.Invoke() ?? true; }
            catch (Exception e)
            {
                Log.Error("Rewarded video readiness failed: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Asks the ads manager for an interstitial at the end of a mission or quest; it decides whether one shows.</summary>
    public static Action? Interstitial
    {
        get => GameContext.Find?.Interstitial;
        set => GameContext.Current.Interstitial = value;
    }

    /// <summary>The hook when one is set, else the world's ads manager; without either nothing happens.</summary>
    public static void ShowInterstitial()
    {
        try
        {
            if (Interstitial is { } hook) hook();
            else Ads.AdsManager.Instance?.ShowAds();
        }
        catch (Exception e) { Log.Error("Interstitial failed: " + e.Message); }
    }

    public static void SendEvent(string name)
    {
        Log.Info("Analytics : " + name);
        try { AnalyticsSink?.Invoke(name); }
        catch (Exception e) { Log.Error("Analytics : " + name + " not sent: " + e.Message); }
    }

    /// <summary>False when there is no ads manager or no video ready; <paramref name="onReward"/> then never runs.</summary>
    public static bool ShowRewardedVideo(Action onReward)
    {
        var show = RewardedVideo;
        if (show == null || !HasRewardedVideo) return false;
        try { show(onReward); }
        catch (Exception e)
        {
            Log.Error("Rewarded video failed: " + e.Message);
            return false;
        }
        return true;
    }

    public static void Reset()
    {
        if (GameContext.Find is not { } game) return;
        game.AnalyticsSink = null;
        game.RewardedVideo = null;
        game.Interstitial = null;
        game.RewardedVideoReady = null;
    }
}
