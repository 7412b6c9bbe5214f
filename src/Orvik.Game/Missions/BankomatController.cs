using System.Collections;
using System.Globalization;
using Orvik.Game.Analytics;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Missions;

/// <summary>
/// The cash machine: pays <see cref="rewardCost"/> once, then waits 24 hours of UTC time (stored, so it survives
/// restarts) before it pays again. While it waits the level reacts to <see cref="onRewardNotAvailable"/>.
/// </summary>
public class BankomatController : Behaviour
{
    /// <summary>24 hours in ticks of 100 ns.</summary>
    public const long WAIT_TICKS = 864_000_000_000L;

    public string prefsTag = "bankomat_money_got";
    public int rewardCost = 500;

    public readonly BoundEvent onRewardAvailable = new();
    public readonly BoundEvent onRewardNotAvailable = new();

    public BankomatUIHolder? holder;

    /// <summary>The purse paid into; the free-ride controller's when not set.</summary>
    public PlayerMoney? money;

    private long availableTicks;
    private Routine? waiting;

    /// <summary>UTC ticks from which it pays again; 0 when never used.</summary>
    public long AvailableTicks => availableTicks;

    protected override void OnEnable()
    {
        availableTicks = ExtendedPrefs.GetLong(prefsTag, 0L);
        UpdateState();
    }

    protected override void OnDisable() => StopWaiting();

    private void UpdateState()
    {
        if (availableTicks <= 0) return;
        StopWaiting();
        waiting = StartRoutine(Wait());
    }

    private void StopWaiting()
    {
        if (waiting == null) return;
        StopRoutine(waiting);
        waiting = null;
    }

    private IEnumerator Wait()
    {
        onRewardNotAvailable.Invoke();
        double seconds = Math.Max(0.0, (availableTicks - WallClock.UtcNow.Ticks) / 10_000_000.0);
        yield return new WaitSeconds((float)seconds);
        waiting = null;
        Log.Info(Name + " : Bankomat : Reset");
        onRewardAvailable.Invoke();
    }

    public void OnEnter()
    {
        if (holder == null) return;
        if (holder.costText != null) holder.costText.Value = rewardCost.ToString(CultureInfo.InvariantCulture);
        if (holder.button != null)
        {
            holder.button.OnClick.RemoveAllListeners();
            holder.button.OnClick.AddListener(OnMoneyGot);
        }
        holder.SceneObject.SetActive(true);
    }

    public void OnExit() => holder?.SceneObject.SetActive(false);

    public void OnMoneyGot()
    {
        // A second press before the panel closed, or a stray binding while it waits, must not pay twice a day.
        if (waiting != null)
        {
            Log.Info(Name + " : Bankomat : not available yet");
            holder?.SceneObject.SetActive(false);
            return;
        }
        var purse = money ?? GameController3.Instance?.money;
        purse?.AddMoney(rewardCost);
        availableTicks = WallClock.UtcNow.Ticks + WAIT_TICKS;
        ExtendedPrefs.SetLong(prefsTag, availableTicks);
        UpdateState();
        FreerideServices.SendEvent(AnalyticsEvents.BankomatUsed(rewardCost));
        holder?.SceneObject.SetActive(false);
    }
}
