using System.Collections;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Persistence;

/// <summary>
/// The once-a-day coin gift of the city level. The time of the last announcement is kept in local ticks;
/// a gift announced but not accepted is lost, and the next one comes 24 hours after that announcement.
/// </summary>
public class DailyBonus : Behaviour
{
    public const string PREFS_TAG = "daily_bonus";
    public const long DURATION_TICKS = 864_000_000_000L;

    public long lastBonusReached;
    public int dailyCoinsValue = 500;
    public readonly BoundEvent onBonusReached = new();

    protected override void OnEnable()
    {
        lastBonusReached = ExtendedPrefs.GetLong(PREFS_TAG, 0L);
        float remaining = GetTimeRemainig();
        if (remaining <= 0f)
        {
            BonusReached();
            remaining = GetTimeRemainig();
        }
        StartRoutine(WaitForBonus(remaining));
    }

    /// <summary>Seconds until the next gift is due; zero or less when it is due now.</summary>
    public float GetTimeRemainig() =>
        (float)((lastBonusReached + DURATION_TICKS - WallClock.Now.Ticks) / 10_000_000.0);

    // Real seconds, so a paused game does not hold the gift back and a clock set back does not delay it past a
    // day of play; and the calendar, so a clock moved forward brings it at once, as it would at the next start.
    // The next gift is due a day after each one, within this session too.
    private IEnumerator WaitForBonus(float seconds)
    {
        float until = Time.RealTime + seconds;
        var due = new WaitUntil(() => Time.RealTime >= until || GetTimeRemainig() <= 0f);
        while (true)
        {
            yield return due;
            BonusReached();
            until = Time.RealTime + GetTimeRemainig();
        }
    }

    public void BonusReached()
    {
        lastBonusReached = WallClock.Now.Ticks;
        ExtendedPrefs.SetLong(PREFS_TAG, lastBonusReached);
        onBonusReached.Invoke();
    }

    public void OnDailyCoinsApplyed()
    {
        var money = GameController3.Instance?.money;
        if (money == null)
        {
            Log.Warning(Name + " : no purse to pay the daily gift into.");
            return;
        }
        money.AddMoney(dailyCoinsValue, true);
    }
}
