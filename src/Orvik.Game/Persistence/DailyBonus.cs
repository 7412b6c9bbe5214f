using System.Collections;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Persistence;

/// <summary>
/// The once-a-day coin gift of the city level. The time of the last gift taken is kept in local ticks; a gift
/// offered and not taken stays due (the next start offers it again), and the next one comes 24 hours after the
/// one taken.
/// </summary>
public class DailyBonus : Behaviour
{
    public const string PREFS_TAG = "daily_bonus";
    public const long DURATION_TICKS = 864_000_000_000L;

    /// <summary>When the last gift was taken, in local ticks.</summary>
    public long lastBonusReached;
    public int dailyCoinsValue = 500;

    /// <summary>Raised when a gift is offered.</summary>
    public readonly BoundEvent onBonusReached = new();

    /// <summary>True from the offer until the coins are taken.</summary>
    public bool IsOffered { get; private set; }

    protected override void OnEnable()
    {
        lastBonusReached = ExtendedPrefs.GetLong(PREFS_TAG, 0L);
        IsOffered = false;
        float remaining = GetTimeRemainig();
        if (remaining <= 0f) BonusReached();
        StartRoutine(WaitForBonus(remaining));
    }

    /// <summary>Seconds until the next gift is due; zero or less when it is due now.</summary>
    public float GetTimeRemainig() =>
        (float)((lastBonusReached + DURATION_TICKS - WallClock.Now.Ticks) / 10_000_000.0);

    // Real seconds, so a paused game does not hold the gift back and a clock set back does not delay it past a
    // day of play; and the calendar, so a clock moved forward brings it at once, as it would at the next start.
    // An offer waits for its coins to be taken before the next day's wait begins.
    private IEnumerator WaitForBonus(float seconds)
    {
        float until = Time.RealTime + seconds;
        var taken = new WaitWhile(() => IsOffered);
        var due = new WaitUntil(() => Time.RealTime >= until || GetTimeRemainig() <= 0f);
        while (true)
        {
            if (IsOffered)
            {
                yield return taken;
                until = Time.RealTime + GetTimeRemainig();
            }
            yield return due;
            BonusReached();
        }
    }

    /// <summary>Offers the gift; nothing is stored until its coins are taken.</summary>
    public void BonusReached()
    {
        IsOffered = true;
        onBonusReached.Invoke();
    }

    /// <summary>Pays the offered gift into the purse, then stores it as taken. Without an offer it pays nothing.</summary>
    public void OnDailyCoinsApplyed()
    {
        if (!IsOffered)
        {
            Log.Info(Name + " : no daily gift is offered now.");
            return;
        }
        var money = GameController3.Instance?.money;
        if (money == null)
        {
            Log.Warning(Name + " : no purse to pay the daily gift into.");
            return;
        }
        money.AddMoney(dailyCoinsValue, true);
        IsOffered = false;
        lastBonusReached = WallClock.Now.Ticks;
        ExtendedPrefs.SetLong(PREFS_TAG, lastBonusReached);
    }
}
