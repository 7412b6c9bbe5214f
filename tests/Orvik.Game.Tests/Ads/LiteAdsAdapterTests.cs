/*
 * Runs the light ads adapter against a scripted network and checks when it tries again.
 * FailingNetwork answers inside the call itself, so a failure or success reaches the adapter
 * before Initialize, Load or Show returns, and its counters tell the test how often it was asked.
 * The single test is one continuous timeline: failed start, failed loads, a success, a show, then
 * another failure. Later steps rely on the counts and waits left by earlier ones, so they can't be
 * reordered.
 */
using Orvik.Game.Ads;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Ads;

/// <summary>The light stack's retries against a network that fails as the test says.</summary>
public class LiteAdsAdapterTests
{
    private sealed class FailingNetwork : ILiteAdsNetwork
    {
        /// <summary>
        /// Failures still to hand out. Each call takes one off, even below zero, which still means
        /// success: LoadFailures = 3 fails loads 1 to 3 and lets the fourth through.
        /// </summary>
        public int InitFailures, LoadFailures;
        public int Inits, Loads;
        public readonly List<string> Shown = new();

        public bool IsInitialized { get; private set; }

        public void Initialize(string gameId, bool testMode, ILiteAdsListener listener)
        {
            Inits++;
            if (InitFailures-- > 0) listener.OnInitializationFailed("NETWORK", "down");
            else
            {
                IsInitialized = true;
                listener.OnInitializationComplete();
            }
        }

        public void Load(string placement, ILiteAdsListener listener)
        {
            // Other placements are neither counted nor answered, so Loads stands for the
            // interstitial alone.
            if (placement != HouseAds.INTERSTITIAL) return;
            Loads++;
            if (LoadFailures-- > 0) listener.OnAdFailedToLoad(placement, "NO_FILL", "none");
            else listener.OnAdLoaded(placement);
        }

        public void Show(string placement, ILiteAdsListener listener)
        {
            Shown.Add(placement);
            listener.OnShowComplete(placement, ShowCompletionState.SKIPPED);
        }
    }

    [Fact]
    public void StartsAndLoadsRetryWithGrowingWaitsAndASuccessResetsThem()
    {
        using var rig = new AdsRig(AdsRig.Desktop(2000));
        rig.Log.Expect(LogLevel.Warning, "[Ads] Light network initialisation failed");
        rig.Log.Expect(LogLevel.Warning, "[Ads] failed to load house_interstitial");
        var net = new FailingNetwork { InitFailures = 1, LoadFailures = 3 };
        rig.Ads.LiteFactory = s => new LiteAdsAdapter(s, net);
        rig.Manager.Init();
        rig.Host.Step();
        Assert.Equal(1, net.Inits);

        // Brackets the retry of the start: nothing by 11.9 s, a second attempt by 12.1 s.
        rig.Host.StepSeconds(11.9f);
        Assert.Equal(1, net.Inits);
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(2, net.Inits);

        // Loads a second after the start, then after 8, 16 and 32 seconds.
        var loadTimes = new List<float>();
        float start = Time.RealTime;
        int seen = 0;
        // The fourth load is due about 57 s in (1 + 8 + 16 + 32). The step limit ends the loop if
        // a retry never comes, and the count below then fails.
        for (int i = 0; i < 60 * 70 && net.Loads < 4; i++)
        {
            rig.Host.Step();
            if (net.Loads != seen)
            {
                seen = net.Loads;
                loadTimes.Add(Time.RealTime - start);
            }
        }
        Assert.Equal(4, net.Loads);
        // Pairs each time with the next one; rounding hides the few frames of slack around whole
        // seconds.
        var gaps = loadTimes.Zip(loadTimes.Skip(1), (a, b) => MathF.Round(b - a)).ToArray();
        Assert.Equal(new[] { 8f, 16f, 32f }, gaps);
        Assert.True(rig.Manager.HasInterstitial());

        // A shown interstitial reports its close whatever its state, and a fresh load follows at once.
        rig.Host.StepSeconds(AdsManager.STARTUP_INTERSTITIAL_GRACE_SECONDS + rig.Settings.delayBetweenAds);
        rig.Manager.ShowAds();
        rig.Host.Step(2);
        Assert.True(rig.Log.Contains(LogLevel.Info, "[AdsManager] result == ShownAndClosed"));
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(5, net.Loads);
        Assert.True(rig.Manager.HasInterstitial());

        // After the success the first wait is 8 s again.
        net.LoadFailures = 1;
        rig.Host.StepSeconds(AdsManager.STARTUP_INTERSTITIAL_GRACE_SECONDS + rig.Settings.delayBetweenAds);
        rig.Manager.ShowAds();
        rig.Host.StepSeconds(1.1f);
        Assert.Equal(6, net.Loads);
        Assert.False(rig.Manager.HasInterstitial());
        Assert.True(rig.Log.Contains(LogLevel.Info, "[Ads] house_interstitial load retry in 8 s"));
        rig.Host.StepSeconds(8.1f);
        Assert.Equal(7, net.Loads);
        Assert.True(rig.Manager.HasInterstitial());
    }
}
