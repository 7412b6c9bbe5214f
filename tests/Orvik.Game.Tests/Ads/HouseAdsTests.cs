/*
 * Plays the light stack's house adverts on the real ad screen and checks closing, rewards, the
 * pause of the game and the retry delays. Started brings the manager to the point where both
 * placements are ready, and the tests then show an advert and step frames to let its countdown
 * run. The game's time scale is 0 during a clip, yet the countdown goes on, so stepping still
 * brings the clip to its end.
 */
using Orvik.Game.Ads;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Ads;

/// <summary>The light stack as the game ships it: house adverts drawn on the ad screen.</summary>
public class HouseAdsTests
{
    /// <summary>
    /// On the 2000 MB machine the manager picks the light stack by itself, and no factory is
    /// replaced. Both placements are awaited because a request made earlier would find nothing to
    /// show.
    /// </summary>
    private static AdsRig Started()
    {
        var rig = new AdsRig(AdsRig.Desktop(2000));
        rig.Manager.Init();
        // The placements load a second after the network started.
        Assert.True(rig.StepUntil(() => rig.Manager.HasAdsReward() && rig.Manager.HasInterstitial(), 3f));
        return rig;
    }

    [Fact]
    public void AClipClosedEarlyPaysNothingAndOneWatchedToTheEndPaysOnce()
    {
        using var rig = Started();
        int paid = 0;
        rig.Manager.ShowAdsReward(() => paid++);
        Assert.Equal(AdScreen.Kind.Rewarded, rig.Screen.Showing);
        Assert.Equal(0f, Time.TimeScale);
        var jingle = rig.Screen.GetComponentInChildren<Orvik.Platform.Audio.AudioSource>(true)!;
        Assert.True(jingle.IsPlaying);
        rig.Host.StepSeconds(5f);
        // About 7 s remaining after 5 s means the first clip runs about 12 s; the range allows for
        // frame rounding.
        Assert.InRange(rig.Screen.Remaining, 6.5f, 7.5f);
        Assert.Contains("Reward in 7 s", VisibleTexts(rig));

        rig.Screen.CloseButton.OnClick.Invoke();
        rig.Host.StepSeconds(2f);
        Assert.False(rig.Screen.IsShowing);
        Assert.False(jingle.IsPlaying);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, paid);

        // A shown clip is used up, so the next one has to load before the second half can start.
        Assert.True(rig.StepUntil(rig.Manager.HasAdsReward, 3f));
        rig.Manager.ShowAdsReward(() => paid++);
        float length = rig.Screen.Creative!.ClipSeconds;
        Assert.InRange(length, AdCreative.MIN_CLIP_SECONDS, AdCreative.MAX_CLIP_SECONDS);
        // Half a second before the end nothing is paid yet, and the next second crosses the end.
        // The 20 s afterwards would reveal a repeated payment.
        rig.Host.StepSeconds(length - 0.5f);
        Assert.Equal(0, paid);
        rig.Host.StepSeconds(1f);
        Assert.False(rig.Screen.IsShowing);
        Assert.Equal(1, paid);
        rig.Host.StepSeconds(20f);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void AnInterstitialCanBeClosedOnlyAfterItsDelayAndReportsShownAndClosed()
    {
        using var rig = Started();
        // Waiting for the sum of grace and cooldown clears both, whether they run together or one
        // after the other.
        rig.Host.StepSeconds(AdsManager.STARTUP_INTERSTITIAL_GRACE_SECONDS + rig.Settings.delayBetweenAds);
        rig.Manager.ShowAds();
        Assert.Equal(AdScreen.Kind.Interstitial, rig.Screen.Showing);
        Assert.True(rig.Manager.InterstitialInFlight);
        Assert.False(rig.Screen.CloseButton.SceneObject.ActiveSelf);
        rig.Host.StepSeconds(AdScreen.CLOSE_DELAY_SECONDS - 0.2f);
        Assert.False(rig.Screen.CloseButton.SceneObject.ActiveSelf);
        rig.Host.StepSeconds(0.4f);
        Assert.True(rig.Screen.CloseButton.SceneObject.ActiveSelf);

        rig.Screen.CloseButton.OnClick.Invoke();
        // The result reaches the manager within two frames of the click, and only then is the
        // interstitial no longer in flight.
        rig.Host.Step(2);
        Assert.False(rig.Manager.InterstitialInFlight);
        Assert.True(rig.Log.Contains(LogLevel.Info, "[AdsManager] result == ShownAndClosed"));
        // The cooldown has just restarted, so up to 1 s of difference is allowed for the frames
        // already counted down.
        Assert.Equal(rig.Settings.delayBetweenAds, rig.Manager.InterstitialCooldown, 1f);
    }

    [Fact]
    public void TheFreeRidesVideoHookReachesTheManager()
    {
        using var rig = Started();
        Assert.True(FreerideServices.HasRewardedVideo);
        int paid = 0;
        Assert.True(FreerideServices.ShowRewardedVideo(() => paid++));
        Assert.Equal(AdScreen.Kind.Rewarded, rig.Screen.Showing);
        // While one plays there is none other to offer.
        Assert.False(FreerideServices.HasRewardedVideo);
        rig.Host.StepSeconds(AdCreative.MAX_CLIP_SECONDS + 1f);
        Assert.Equal(1, paid);
    }

    /// <summary>
    /// Hidden texts are left out, so a match proves that the player could see the line.
    /// </summary>
    private static string VisibleTexts(AdsRig rig) => string.Join(" | ",
        rig.Host.World.FindObjectsOfType<Orvik.Platform.UI.Text>().Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Value));

    /// <summary>
    /// Each delay doubles with n until its cap. For n = 4 the light load would be 8 × 16 = 128 s
    /// and is held at 120, and the light start would be 12 × 16 = 192 s and is held at 180. The
    /// heavy load reaches 64 s at n = 6 and stays there at n = 7 instead of going to 128.
    /// </summary>
    public static TheoryData<int, float, float, float> Backoffs => new()
    {
        // attempt n -> light load, light initialisation, heavy load (after n failures)
        { 0, 8f, 12f, 1f },
        { 1, 16f, 24f, 2f },
        { 2, 32f, 48f, 4f },
        { 4, 120f, 180f, 16f },
        { 6, 120f, 180f, 64f },
        { 7, 120f, 180f, 64f },
    };

    [Theory]
    [MemberData(nameof(Backoffs))]
    public void RetriesBackOffUpToTheirCaps(int n, float lightLoad, float lightInit, float heavyLoad)
    {
        Assert.Equal(lightLoad, LiteAdsAdapter.LoadRetryDelay(n));
        Assert.Equal(lightInit, LiteAdsAdapter.InitRetryDelay(n));
        Assert.Equal(heavyLoad, HeavyUnitAds.RetryDelay(n));
    }
}
