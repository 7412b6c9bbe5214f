/*
 * Checks when the daily gift is offered and when it pays, with the calendar tied to the simulated
 * time of a headless host. The constructor replaces the wall clock with Start plus the host's real
 * time plus jump, so stepping the host also moves the date. Make builds the gift with its purse
 * and counts offers in announced; a test that needs an earlier gift stores its time under
 * PREFS_TAG before calling Make.
 */
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Tests.Freeride;

public class DailyBonusTests : IDisposable
{
    private static readonly DateTime Start = new(2030, 5, 6, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// In ticks of 100 ns, the unit of DateTime.Ticks: 10,000,000 a second times 3600.
    /// </summary>
    private const long Hour = 36_000_000_000L;

    private readonly HeadlessHost host = new();
    private readonly MemoryPrefsStore store = new();
    private int announced;
    /// <summary>
    /// Shifts the date without any host time passing, as when the device clock is changed by hand.
    /// </summary>
    private TimeSpan jump;

    public DailyBonusTests()
    {
        Prefs.Store = store;
        // The calendar moves on with the host's real time, as a wall clock would.
        WallClock.Override(() => Start.AddSeconds(host.World.Time.RealTime) + jump);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private static long Now => WallClock.Now.Ticks;

    private PlayerMoney? purse;

    /// <summary>The gift on a level's main object, with the purse it pays into.</summary>
    private DailyBonus Make()
    {
        var obj = new SceneObject("MAIN");
        // Built inactive so the purse and the listener are in place first; enabling can announce
        // the gift at once, and that offer would otherwise go uncounted.
        obj.SetActive(false);
        obj.AddComponent<GameController3>();
        purse = obj.AddComponent<PlayerMoney>();
        var bonus = obj.AddComponent<DailyBonus>();
        bonus.onBonusReached.AddListener(() => announced++);
        obj.SetActive(true);
        host.Step(1);
        return bonus;
    }

    /// <summary>
    /// One hour is 360 steps of 10 s, and fractions round to whole steps: 0.99 h becomes 356 steps,
    /// or 3560 s.
    /// </summary>
    private void Hours(double hours) => host.Step((int)Math.Round(hours * 360), 10f);

    [Fact]
    public void AFreshInstallOffersAtOnceAndStoresTheGiftOnlyWhenItsCoinsAreTaken()
    {
        var bonus = Make();
        Assert.Equal(1, announced);
        Assert.True(bonus.IsOffered);
        // An offer by itself stores nothing, which is why an untaken gift can come back at the
        // next start.
        Assert.False(Prefs.HasKey(DailyBonus.PREFS_TAG + "_highBits"));

        bonus.OnDailyCoinsApplyed();
        Assert.Equal(500, purse!.Money);
        Assert.False(bonus.IsOffered);
        Assert.Equal(Now, ExtendedPrefs.GetLong(DailyBonus.PREFS_TAG));
    }

    [Fact]
    public void AGiftLeftUntakenIsOfferedAgainAtTheNextStartAndNotRepeatedMeanwhile()
    {
        var bonus = Make();
        // More than a day passes, but an offer is still open, so no second one is announced.
        Hours(30);
        Assert.Equal(1, announced);
        bonus.SceneObject.SetActive(false);
        bonus.SceneObject.SetActive(true);
        Assert.Equal(2, announced);
        Assert.True(bonus.IsOffered);
        Assert.Equal(0, purse!.Money);
    }

    [Fact]
    public void TwentyThreeHoursAfterTheLastGiftTheNextComesAnHourLater()
    {
        ExtendedPrefs.SetLong(DailyBonus.PREFS_TAG, Now - 23 * Hour);
        var bonus = Make();
        // Compared in whole seconds, because Make has already let one frame pass.
        Assert.Equal(3600f, bonus.GetTimeRemainig(), 0);
        Hours(0.99);
        Assert.Equal(0, announced);
        Hours(0.02);
        Assert.Equal(1, announced);
        // Taken an hour later: the one after comes a day after that, in the same session.
        Hours(1);
        bonus.OnDailyCoinsApplyed();
        Assert.InRange(bonus.GetTimeRemainig(), 24 * 3600f - 80f, 24 * 3600f);
        // The day counts from the taking, not from the offer: this point is almost 25 hours after
        // the offer, and still nothing comes.
        Hours(23.9);
        Assert.Equal(1, announced);
        Hours(0.2);
        Assert.Equal(2, announced);
    }

    [Fact]
    public void DisablingCancelsTheWaitAndEnablingRecomputesIt()
    {
        ExtendedPrefs.SetLong(DailyBonus.PREFS_TAG, Now - 23 * Hour);
        var bonus = Make();
        bonus.SceneObject.SetActive(false);
        // The gift falls due an hour into this gap and must stay silent; enabling then finds it
        // overdue and announces it without a step.
        Hours(2);
        Assert.Equal(0, announced);
        bonus.SceneObject.SetActive(true);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void AClockMovedForwardDuringTheWaitBringsTheGiftAtOnce()
    {
        ExtendedPrefs.SetLong(DailyBonus.PREFS_TAG, Now - 2 * Hour);
        Make();
        Hours(0.1);
        Assert.Equal(0, announced);
        // The last gift now lies 25.1 hours back, and two frames are enough to notice, so the wait
        // has to follow the clock and not a countdown fixed at the start.
        jump = TimeSpan.FromHours(23);
        host.Step(2);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void AClockSetBackMakesTheWaitLongerThanADay()
    {
        // The last gift seems to be two hours in the future: the device clock went back.
        ExtendedPrefs.SetLong(DailyBonus.PREFS_TAG, Now + 2 * Hour);
        var bonus = Make();
        // The elapsed time is minus 2 hours, and 24 - (-2) gives 26.
        Assert.Equal(26 * 3600f, bonus.GetTimeRemainig(), 0);
        Hours(25.9);
        Assert.Equal(0, announced);
        Hours(0.2);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void OneOfferPaysOnceAndTheNextDaysOfferPaysAgain()
    {
        var bonus = Make();
        bonus.OnDailyCoinsApplyed();
        // The first call closed the offer, so this one finds none open and pays nothing.
        bonus.OnDailyCoinsApplyed();
        Assert.Equal(500, purse!.Money);
        Hours(24.1);
        Assert.Equal(2, announced);
        bonus.OnDailyCoinsApplyed();
        Assert.Equal(1000, purse.Money);
    }
}
