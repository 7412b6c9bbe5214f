/*
 * Starts the light network and then keeps both placements cycling: a load is requested, its notice
 * marks the placement ready, a show uses it up, and the end of the show asks for the next load.
 * Failed starts and loads come back through Later with a growing wait. The ready and loading flags
 * are shared between the show calls and the network's notices, and LoadPlacement reads them to
 * turn away a load that is not needed. The callback for a reward or an interstitial result is
 * stored before the show and consumed by the notice that ends it.
 */
using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// The light stack: initialises its network with the game id, keeps one interstitial and one rewarded placement
/// loaded, and retries failed starts and loads with capped exponential back-off. Its notices may come from any
/// thread; what touches the game is handed to the main thread through the dispatcher.
/// </summary>
public sealed class LiteAdsAdapter : IAds, ILiteAdsListener
{
    /// <summary>
    /// Seconds, like the cap below: the waits run 8, 16, 32 and 64, then stay at 120 from the fifth
    /// retry on, where doubling would give 128.
    /// </summary>
    public const float LOAD_RETRY_BASE = 8f;
    public const float LOAD_RETRY_MAX = 120f;
    public const float INIT_RETRY_BASE = 12f;
    public const float INIT_RETRY_MAX = 180f;

    private readonly AdsSettings s;
    private readonly ILiteAdsNetwork network;

    /// <summary>
    /// Set just before a rewarded show; emptied when the reward is paid, when the show is skipped
    /// or fails, and when a new attempt is refused.
    /// </summary>
    private Action? _pendingReward;
    /// <summary>
    /// Volatile because a notice on a network thread may write them while game code reads them.
    /// </summary>
    private volatile bool _interstitialReady, _rewardedReady;
    private Action<AdShowResult>? _onInterstitialResult;
    private int _loadRetryInterstitial, _loadRetryRewarded;
    private int _initRetry;
    private volatile bool _loadingRew, _loadingInt;
    private volatile bool _initializing;

    // Taken on the main thread: a notice on a network thread has no current world to find it by.
    private readonly AdsDelayHost? host;

    public LiteAdsAdapter(AdsSettings settings, ILiteAdsNetwork? network = null)
    {
        s = settings;
        host = AdsDelayHost.I;
        this.network = network ?? new HouseAds(() => AdsWorld.Find!.Screen);
    }

    private string Interstitial => s.liteInterstitialId;
    private string Rewarded => s.liteRewardedId;

    /// <summary>The wait before the <paramref name="n"/>-th retry (from 0) of a load.</summary>
    public static float LoadRetryDelay(int n) => MathF.Min(MathF.Pow(2f, Math.Min(n, 16)) * LOAD_RETRY_BASE, LOAD_RETRY_MAX);

    /// <summary>
    /// Gives 12, 24, 48 and 96 s, then 180 s once doubling would reach 192; capping the exponent at
    /// 16 keeps the power small however long the failures last.
    /// </summary>
    public static float InitRetryDelay(int n) => MathF.Min(MathF.Pow(2f, Math.Min(n, 16)) * INIT_RETRY_BASE, INIT_RETRY_MAX);

    public void Initialize() => host?.Post(LiteInitialization);

    private void LiteInitialization()
    {
        // A network that is already running is not started again, so the loads that would follow
        // OnInitializationComplete are requested directly.
        if (network.IsInitialized)
        {
            _loadRetryInterstitial = _loadRetryRewarded = 0;
            LoadNow(Interstitial);
            LoadNow(Rewarded);
            return;
        }
        // Allows one start at a time; both initialisation notices clear the flag, which is what
        // lets a delayed retry through.
        if (_initializing) return;
        _initializing = true;
        network.Initialize(s.liteGameId, s.testingEnabled, this);
    }

    public void OnInitializationComplete()
    {
        Log.Info("[Ads] Light network initialisation completed");
        _initializing = false;
        _initRetry = 0;
        Post(() =>
        {
            _loadRetryInterstitial = _loadRetryRewarded = 0;
            LoadNow(Interstitial);
            LoadNow(Rewarded);
        });
    }

    public void OnInitializationFailed(string error, string message)
    {
        Log.Warning("[Ads] Light network initialisation failed: " + error + " " + message);
        _initializing = false;
        float delay = InitRetryDelay(_initRetry++);
        Log.Info("[Ads] Light network initialisation retry in " + delay + " s");
        Later(delay, LiteInitialization);
    }

    private void LoadNow(string placement) => Later(1f, () => LoadPlacement(placement));

    private void LoadWithBackoff(string placement)
    {
        int n = placement == Rewarded ? _loadRetryRewarded++ : _loadRetryInterstitial++;
        float delay = LoadRetryDelay(n);
        Log.Info("[Ads] " + placement + " load retry in " + delay + " s");
        Later(delay, () => LoadPlacement(placement));
    }

    private void LoadPlacement(string p)
    {
        if (string.IsNullOrEmpty(p)) return;
        bool rewarded = p == Rewarded;
        if (rewarded ? _rewardedReady || _loadingRew : _interstitialReady || _loadingInt) return;
        // The flag goes up before Load, because a notice raised inside that call must be able to
        // clear it without its being set again afterwards.
        if (rewarded) _loadingRew = true;
        else _loadingInt = true;
        network.Load(p, this);
    }

    public void OnAdLoaded(string placement)
    {
        Log.Info("[Ads] loaded " + placement);
        if (placement == Interstitial)
        {
            _loadingInt = false;
            _interstitialReady = true;
            _loadRetryInterstitial = 0;
        }
        if (placement == Rewarded)
        {
            _loadingRew = false;
            _rewardedReady = true;
            _loadRetryRewarded = 0;
        }
    }

    public void OnAdFailedToLoad(string placement, string error, string message)
    {
        Log.Warning("[Ads] failed to load " + placement + ": " + error + " " + message);
        // Clears the loading flag first; otherwise LoadPlacement would turn the retry away.
        MarkGone(placement);
        Post(() => LoadWithBackoff(placement));
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public bool IsRewardedReady() => _rewardedReady;

    public void ShowInterstitial(Action<AdShowResult> onResult)
    {
        try
        {
            if (_interstitialReady)
            {
                // Stored before Show so that a notice raised during the call finds the callback.
                _onInterstitialResult = onResult;
                _interstitialReady = false;
                network.Show(Interstitial, this);
                return;
            }
            Log.Info("[Ads] Can't Show Interstitial: is not ready");
            onResult(AdShowResult.InterstitialNotReady);
            LoadWithBackoff(Interstitial);
        }
        catch (Exception e)
        {
            Log.Warning("[Ads] interstitial show failed: " + e.Message);
            // Dropped so that a late notice cannot report a second result for this show.
            _onInterstitialResult = null;
            onResult(AdShowResult.Exception);
        }
    }

    public void ShowRewarded(Action onReward)
    {
        if (string.IsNullOrEmpty(Rewarded))
        {
            _pendingReward = null;
            Log.Warning("[Ads] Can't Show Rewarded: empty placement id");
            return;
        }
        if (_rewardedReady)
        {
            _pendingReward = onReward;
            _rewardedReady = false;
            network.Show(Rewarded, this);
            return;
        }
        Log.Info("[Ads] Can't Show Rewarded: is not ready");
        _pendingReward = null;
        LoadWithBackoff(Rewarded);
    }

    public void OnShowStart(string placement) { }

    public void OnShowClick(string placement) { }

    public void OnShowComplete(string placement, ShowCompletionState state)
    {
        Log.Info("[Ads] show complete " + placement + " " + state);
        // Only a COMPLETED rewarded show pays out; SKIPPED and UNKNOWN drop the callback. For an
        // interstitial the state is ignored, so a skipped one still reports ShownAndClosed.
        if (state == ShowCompletionState.COMPLETED && placement == Rewarded && _pendingReward != null)
        {
            Post(() =>
            {
                var reward = _pendingReward;
                _pendingReward = null;
                reward?.Invoke();
            });
        }
        else if (placement == Rewarded) _pendingReward = null;
        MarkGone(placement);
        Post(() => LoadNow(placement));
        if (placement == Interstitial) Post(() => TakeResult()?.Invoke(AdShowResult.ShownAndClosed));
    }

    public void OnShowFailure(string placement, string error, string message)
    {
        Log.Warning("[Ads] show failed " + placement + ": " + error + " " + message);
        if (placement == Rewarded) _pendingReward = null;
        MarkGone(placement);
        // A successful load has set the count to 0, so the first wait after a failed show is
        // normally 8 s rather than LoadNow's 1 s.
        Post(() => LoadWithBackoff(placement));
        if (placement == Interstitial) Post(() => TakeResult()?.Invoke(AdShowResult.FailedOrAborted));
    }

    /// <summary>
    /// Empties the field before the callback runs, so a stored result is delivered at most once and
    /// the callback may itself start another show.
    /// </summary>
    private Action<AdShowResult>? TakeResult()
    {
        var r = _onInterstitialResult;
        _onInterstitialResult = null;
        return r;
    }

    private void MarkGone(string placement)
    {
        if (placement == Interstitial)
        {
            _loadingInt = false;
            _interstitialReady = false;
        }
        if (placement == Rewarded)
        {
            _loadingRew = false;
            _rewardedReady = false;
        }
    }

    public void OnConsentUpdated(bool personalized) { }

    /// <summary>Without a dispatcher the step runs where the notice came.</summary>
    private void Post(Action a) => AdsDelayHost.PostOrRun(host, a);

    private void Later(float seconds, Action a) => AdsDelayHost.LaterOrDrop(host, seconds, a);
}
