using Orvik.Platform.Engine;

namespace Orvik.Game.Ads;

/// <summary>
/// Keeps one unit of the heavy network loaded: a load one second after the network started and after every
/// show, and after a failed load a retry 2^min(6, attempt) seconds later. Notices may come from any thread;
/// they only set flags and post steps to the dispatcher.
/// </summary>
public abstract class HeavyUnitAds : Behaviour
{
    public const int MAX_RETRY_EXPONENT = 6;

    public string adUnitId = "";
    public int retryAttemp;
    public bool isRetryScheduled;
    internal volatile bool _loading;
    internal bool _initialized;

    protected IHeavyAdsNetwork? network;
    private AdsDelayHost? host;

    protected abstract string What { get; }

    /// <summary>The wait before a retry after <paramref name="attempt"/> failed loads in a row.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(MAX_RETRY_EXPONENT, attempt));

    public void Initialize(IHeavyAdsNetwork net, string unit, float delay)
    {
        if (_initialized) return;
        _initialized = true;
        network = net;
        host = AdsDelayHost.I;
        adUnitId = unit ?? "";
        if (adUnitId.Length == 0)
        {
            Log.Warning("[Ads] " + What + " ad unit id is empty");
            return;
        }
        net.Initialized += OnNetworkInitialized;
        Subscribe(net, true);
    }

    protected abstract void Subscribe(IHeavyAdsNetwork net, bool on);

    protected override void OnDisable()
    {
        if (network == null || adUnitId.Length == 0) return;
        network.Initialized -= OnNetworkInitialized;
        Subscribe(network, false);
    }

    private void OnNetworkInitialized() => Post(() =>
    {
        Log.Info("[Ads] heavy network initialised (" + What + ")");
        PostLater(1f, Load);
    });

    public void Load()
    {
        if (network == null || adUnitId.Length == 0 || IsReady() || _loading) return;
        isRetryScheduled = false;
        _loading = true;
        StartLoad();
    }

    protected abstract bool IsReady();

    protected abstract void StartLoad();

    protected void OnLoaded(string unit)
    {
        if (unit != adUnitId) return;
        _loading = false;
        Post(() =>
        {
            Log.Info("[Ads] " + What + " loaded");
            retryAttemp = 0;
        });
    }

    protected void OnLoadFailed(string unit, string error)
    {
        if (unit != adUnitId) return;
        _loading = false;
        Post(() =>
        {
            Log.Warning("[Ads] " + What + " failed to load: " + error);
            if (isRetryScheduled) return;
            retryAttemp++;
            float delay = RetryDelay(retryAttemp);
            Log.Info("[Ads] " + What + " load retry in " + delay + " s");
            isRetryScheduled = true;
            PostLater(delay, Load);
        });
    }

    protected void Post(Action a) => AdsDelayHost.PostOrRun(host, a);

    protected void PostLater(float seconds, Action a) => AdsDelayHost.LaterOrDrop(host, seconds, a);
}
