/*
 * Checks how the ads manager chooses between a light and a heavy ad stack, paces interstitials,
 * pays rewards and switches ads off, and how the menu and the variant label read its state. A test
 * builds an AdsRig, sets up settings and fakes, calls Manager.Init, and then moves game time by
 * stepping the headless host. FakeAds only counts requests and keeps the callback, so the test
 * itself decides when an advert ends and with which result. Fakes and stored preferences must be
 * in place before Init, because the stack is chosen and started there.
 */
using Orvik.Game.Ads;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Ads;

public class AdsManagerTests
{
    /// <summary>
    /// Both factories are replaced after the rig has registered the ads but before the test calls
    /// Init, so whichever variant is chosen starts a fake. The unused fake stays at zero calls,
    /// which lets tests tell the stacks apart. The caller has to dispose the returned rig.
    /// </summary>
    private static (AdsRig Rig, FakeAds Lite, FakeAds Heavy) Rig(Orvik.Platform.Application.DeviceFacts? device = null, Action<AdsSettings>? configure = null)
    {
        var rig = new AdsRig(device, configure);
        var lite = new FakeAds();
        var heavy = new FakeAds();
        rig.Ads.LiteFactory = _ => lite;
        rig.Ads.HeavyFactory = _ => heavy;
        return (rig, lite, heavy);
    }

    /// <summary>
    /// The 2000 MB machine selects the light stack, so the count is read from that fake. With the
    /// shipped settings, 10 s still lies in the startup grace, 25 s is past the grace but inside
    /// the first cooldown, and 40 s is past both. The refusal is matched by its beginning because
    /// the rest of the cooldown line is not fixed here.
    /// </summary>
    [Theory]
    // seconds after start, shown?, the line logged instead
    [InlineData(10f, false, "[AdsManager] startup grace period active")]
    [InlineData(25f, false, "[AdsManager] cooldown ")]
    [InlineData(40f, true, null)]
    public void InterstitialsWaitOutTheGraceAndTheFirstCooldown(float seconds, bool shown, string? refusal)
    {
        var (rig, lite, _) = Rig(AdsRig.Desktop(2000));
        using var _r = rig;
        rig.Manager.Init();
        rig.Host.StepSeconds(seconds);
        rig.Manager.ShowAds();
        Assert.Equal(shown ? 1 : 0, lite.InterstitialsShown);
        if (refusal != null) Assert.Contains(rig.Log.Messages(LogLevel.Info), m => m.StartsWith(refusal, StringComparison.Ordinal));
    }

    [Fact]
    public void OneInterstitialAtATimeAndOnlyAShownOneStartsTheCooldown()
    {
        var (rig, lite, _) = Rig(AdsRig.Desktop(2000), s => s.delayBetweenAds = 30f);
        using var _r = rig;
        rig.Manager.Init();
        // The cooldown also runs from the start, so 31 s is needed to get past the 30 s set above
        // before the first request can succeed.
        rig.Host.StepSeconds(31f);

        rig.Manager.ShowAds();
        // The fake has not reported a result yet, so this second request must be refused as in
        // flight instead of reaching the stack.
        rig.Manager.ShowAds();
        Assert.Equal(1, lite.InterstitialsShown);
        Assert.True(rig.Log.Contains(LogLevel.Info, "[AdsManager] interstitial already in flight"));

        // A failed one leaves the way open at once.
        lite.PendingResult!(AdShowResult.FailedOrAborted);
        Assert.Equal(0f, rig.Manager.InterstitialCooldown);
        rig.Manager.ShowAds();
        Assert.Equal(2, lite.InterstitialsShown);

        // A shown one closes the way for the cooldown, counted in real time even while the game is paused.
        lite.PendingResult!(AdShowResult.ShownAndClosed);
        // Stopping scaled time shows which clock the cooldown uses: 29 s of the 30 s still
        // refuses, and the further 1.1 s brings it to 30.1 s and lets the third one through.
        Time.TimeScale = 0f;
        rig.Host.StepSeconds(29f);
        rig.Manager.ShowAds();
        Assert.Equal(2, lite.InterstitialsShown);
        rig.Host.StepSeconds(1.1f);
        rig.Manager.ShowAds();
        Assert.Equal(3, lite.InterstitialsShown);

        lite.PendingResult!(AdShowResult.ShownAndClosed);
        // With the cooldown over after 31 s and nothing in flight, readiness is the one remaining
        // ground for refusal.
        lite.InterstitialReady = false;
        rig.Host.StepSeconds(31f);
        rig.Manager.ShowAds();
        Assert.Equal(3, lite.InterstitialsShown);
        Assert.True(rig.Log.Contains(LogLevel.Info, "[AdsManager] interstitial is not ready"));
    }

    [Fact]
    public void LowMemoryTurnsAdsOffForTheRestOfTheRun()
    {
        var (rig, lite, _) = Rig(AdsRig.Desktop(2000));
        using var _r = rig;
        rig.Manager.Init();
        // The warning comes 5 s after the start, while the first cooldown is still running. That
        // leaves a remainder which the last assertion can find unchanged after another 60 s.
        rig.Host.StepSeconds(5f);
        rig.Log.Expect(LogLevel.Warning, "Low memory");
        AppControl.NotifyLowMemory();
        Assert.True(rig.Log.Contains(LogLevel.Info, "[LowMemory] Warning received"));
        rig.Host.StepSeconds(60f);

        int paid = 0;
        rig.Manager.ShowAds();
        rig.Manager.ShowAdsReward(() => paid++);
        Assert.Equal(0, lite.InterstitialsShown);
        Assert.Equal(0, lite.RewardedShown);
        // The fake still reports both kinds as ready, so these two answers come from the manager's
        // own off state and not from the stack.
        Assert.False(rig.Manager.HasAdsReward());
        Assert.False(rig.Manager.HasInterstitial());
        // The cooldown stands still: nothing of it is counted down any more.
        Assert.True(rig.Manager.InterstitialCooldown > 0f);
    }

    [Fact]
    public void RewardedVideosSkipThePacingAndStayWhenThePlayerTurnedInterstitialsOff()
    {
        var (rig, lite, _) = Rig(AdsRig.Desktop(2000));
        using var _r = rig;
        // The preference is written before Init so that the manager already starts with
        // interstitials off. The variant then reads Disabled, yet the light stack underneath is
        // still started and serves rewarded videos.
        rig.Store.SetInt(AdsManager.INTERSTITIALS_OFF_PREF, 1);
        rig.Manager.Init();
        Assert.Equal(AdsManager.AdsVariant.Disabled, rig.Manager.CurrentVariant);
        Assert.Equal("Disabled", rig.Manager.GetVariantLabel(false));

        rig.Host.StepSeconds(60f);
        rig.Manager.ShowAds();
        Assert.Equal(0, lite.InterstitialsShown);

        int paid = 0;
        rig.Manager.ShowAdsReward(() => paid++);
        Assert.Equal(1, lite.RewardedShown);
        // Showing the video pays nothing by itself; the payment runs when the stack invokes the
        // reward callback it was given.
        lite.PendingReward!();
        Assert.Equal(1, paid);
    }

    /// <summary>
    /// The rows fix the order of the rules. App Store wins over everything, even ForceLite on a
    /// blocklisted 32-bit machine with 1000 MB; next comes the force mode, so 3000 MB with
    /// ForceHeavy is Heavy. In Auto, a blocklist match is reported before the 32-bit reason, and
    /// memory below 3500 MB gives Lite. A memory of 0 means unknown and does not count as low.
    /// </summary>
    public static TheoryData<string, int, bool, string[], AdsForceMode, Market, AdsManager.AdsVariant, string> Choices => new()
    {
        // case, memory MB, 64-bit, model blocklist, force mode, market -> variant, reason
        { "big desktop", 16_000, true, new string[0], AdsForceMode.Auto, Market.GooglePlay, AdsManager.AdsVariant.Heavy, "auto" },
        { "3000 MB", 3000, true, new string[0], AdsForceMode.Auto, Market.GooglePlay, AdsManager.AdsVariant.Lite, "RAM<3500MB" },
        { "3000 MB forced heavy", 3000, true, new string[0], AdsForceMode.ForceHeavy, Market.GooglePlay, AdsManager.AdsVariant.Heavy, "forced" },
        { "forced lite", 16_000, true, new string[0], AdsForceMode.ForceLite, Market.GooglePlay, AdsManager.AdsVariant.Lite, "forced" },
        { "32 bit", 16_000, false, new string[0], AdsForceMode.Auto, Market.Amazon, AdsManager.AdsVariant.Lite, "32 bit OS" },
        { "blocklisted and 32 bit", 16_000, false, new[] { "THINK" }, AdsForceMode.Auto, Market.GooglePlay, AdsManager.AdsVariant.Lite, "blocklist (model contains 'ThinkStation P3')" },
        { "App Store asks no probe", 1000, false, new[] { "think" }, AdsForceMode.ForceLite, Market.AppStore, AdsManager.AdsVariant.Heavy, "forced (AppStore)" },
        { "unknown memory", 0, true, new string[0], AdsForceMode.Auto, Market.GooglePlay, AdsManager.AdsVariant.Heavy, "auto" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheStackIsChosenOnceFromTheSettingsAndTheMachine(string name, int memory, bool is64, string[] models, AdsForceMode force, Market market,
        AdsManager.AdsVariant variant, string reason)
    {
        var (rig, lite, heavy) = Rig(AdsRig.Desktop(memory, is64), s =>
        {
            s.blocklistModelsContains.AddRange(models);
            s.forceMode = force;
            s.market = market;
        });
        using var _r = rig;
        var seen = new List<(AdsManager.AdsVariant, string)>();
        // Subscribing before Init is needed because the choice is announced during that call. The
        // list later has to hold exactly one entry.
        AdsManager.OnVariantResolved += (v, r) => seen.Add((v, r));
        Assert.Equal("Unknown", rig.Manager.GetVariantLabel(true));

        rig.Manager.Init();
        // The second call must change nothing: one announcement and one start of the chosen stack
        // are expected below, and none of the other.
        rig.Manager.Init();
        Assert.Equal(variant, rig.Manager.CurrentVariant);
        Assert.Equal(reason, rig.Manager.CurrentVariantReason);
        Assert.Equal(new[] { (variant, reason) }, seen);
        Assert.Equal(variant == AdsManager.AdsVariant.Lite ? 1 : 0, lite.Initialized);
        Assert.Equal(variant == AdsManager.AdsVariant.Heavy ? 1 : 0, heavy.Initialized);
        Assert.EndsWith(" — " + reason, rig.Manager.GetVariantLabel(true));
        // The name only labels the row in the test output; this assertion is its sole use in the
        // body.
        Assert.NotNull(name);
    }

    [Fact]
    public void AHeavyStackThatCannotStartFallsBackToTheLightOne()
    {
        var (rig, lite, heavy) = Rig(AdsRig.Desktop(16_000));
        using var _r = rig;
        // The fake throws from Initialize itself, so the fallback happens within Init and no frame
        // has to run. The exception text must also reach a warning, which is how a maintainer
        // learns why the heavy stack was given up.
        heavy.ThrowOnInitialize = true;
        rig.Log.Expect(LogLevel.Warning, "heavy stack is unavailable");
        rig.Manager.Init();
        Assert.Equal(AdsManager.AdsVariant.Lite, rig.Manager.CurrentVariant);
        Assert.Contains("fallback", rig.Manager.CurrentVariantReason);
        Assert.Equal(1, lite.Initialized);
        Assert.Contains(rig.Log.Messages(LogLevel.Warning), m => m.Contains("not on this machine"));
    }

    [Fact]
    public void TheDispatcherRunsPostedWorkOnTheMainThreadInOrderPastAFailingStep()
    {
        using var rig = new AdsRig();
        rig.Log.Expect(LogLevel.Warning, "[AdsDelayHost] posted step failed");
        int main = Environment.CurrentManagedThreadId;
        var ran = new List<string>();
        var threads = new List<int>();
        var poster = new Thread(() =>
        {
            rig.Dispatcher.Post(() => { ran.Add("a"); threads.Add(Environment.CurrentManagedThreadId); });
            rig.Dispatcher.Post(() => throw new InvalidOperationException("boom"));
            rig.Dispatcher.Post(() => { ran.Add("b"); rig.Dispatcher.Post(() => ran.Add("posted while emptying")); });
        });
        poster.Start();
        Assert.True(poster.Join(10_000));
        // Posting only queues the work, so nothing may have run although the posting thread has
        // already finished.
        Assert.Empty(ran);
        // One frame empties the whole queue: the exception from the second step does not stop the
        // third, and work posted by the third while the queue is being emptied still runs in the
        // same frame.
        rig.Host.Step();
        Assert.Equal(new[] { "a", "b", "posted while emptying" }, ran);
        Assert.Equal(main, threads.Single());

        // Later calls wait real time, also while the game is paused; zero waits one frame.
        Time.TimeScale = 0f;
        rig.Dispatcher.InvokeLater(8f, () => ran.Add("8 s"));
        rig.Dispatcher.InvokeLater(0f, () => ran.Add("next frame"));
        rig.Host.Step();
        Assert.DoesNotContain("next frame", ran);
        rig.Host.Step();
        Assert.Contains("next frame", ran);
        // Two frames have already passed, so at 60 frames a second this reaches about 7.93 s, just
        // short of the 8 s delay; the next 0.2 s brings it to about 8.13 s.
        rig.Host.StepSeconds(7.9f);
        Assert.DoesNotContain("8 s", ran);
        rig.Host.StepSeconds(0.2f);
        Assert.Contains("8 s", ran);
    }
}

public class MenuAdsTests
{
    /// <summary>
    /// Records the addresses instead of opening a browser, and reports success to the caller.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Theory]
    [InlineData(Market.GooglePlay, true, "https://gp.example/app", "https://gp.example/pub")]
    [InlineData(Market.Amazon, false, "https://amazon.example/app", "https://amazon.example/pub")]
    [InlineData(Market.AppStore, false, "https://apple.example/app", "https://apple.example/pub")]
    public void TheMenuFollowsTheMarketOfTheSettings(Market market, bool firstMarket, string app, string publisher)
    {
        using var rig = new AdsRig(configure: s =>
        {
            s.market = market;
            (s.appLinkGP, s.appLinkAmazon, s.appLinkAppStore) = ("https://gp.example/app", "https://amazon.example/app", "https://apple.example/app");
            (s.pubLinkGP, s.pubLinkAmazon, s.pubLinkAppStore) = ("https://gp.example/pub", "https://amazon.example/pub", "https://apple.example/pub");
        });
        var opener = new Opener();
        AppControl.UrlOpener = opener;
        // The menu's hook is used without Init having run, so the market flag and links must be
        // available from registration alone.
        var menu = Orvik.Game.Scenes.MainMenuController.Ads!;
        Assert.Equal(firstMarket, menu.IsFirstMarket);
        Assert.Equal(app, menu.AppMarketURL);
        menu.ShowMoreGames();
        // Comparing the whole list proves that one address was opened, and that it was the
        // publisher's page and not the app's.
        Assert.Equal(new[] { publisher }, opener.Opened);
    }

    [Fact]
    public void TheVariantLabelFollowsTheChoiceAndTheSettingsToggle()
    {
        using var rig = new AdsRig(AdsRig.Desktop(2000));
        var label = UIFactory.CreateText(UIFactory.CreateCanvas("C").Transform, "L", "");
        // The text is handed over while the component is being added, and the label already shows
        // the unresolved state before any frame has run.
        label.SceneObject.AddComponent<AdsVariantLabel>(l => l.uiText = label);
        Assert.Equal("Ads: Unknown", label.Value);
        // The manager starts once the first frame is drawn.
        rig.Host.Step();
        Assert.Equal("Ads: Lite (House) — RAM<3500MB", label.Value);
        // No frame is stepped between the toggle and the check, so the label has to follow the
        // change at once. The original reason is kept behind the new one, which allows switching
        // back to restore the first text exactly.
        AdsManager.SetInterstitialsOff(true);
        Assert.Equal("Ads: Disabled — interstitials off in the settings; RAM<3500MB", label.Value);
        AdsManager.SetInterstitialsOff(false);
        Assert.Equal("Ads: Lite (House) — RAM<3500MB", label.Value);
    }
}
