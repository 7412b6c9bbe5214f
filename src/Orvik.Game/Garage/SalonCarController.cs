/*
 * Runs the sale, delivery wait and handover of one dealership car. OnEnter opens the shared panel
 * and hooks its buy and skip events; a buy sets IsBought, which stores the delivery tick, and a
 * Countdown routine then polls the clock until it calls OnCarDelivered. Closing the panel moves
 * the countdown to the small pending icon, whose button opens the panel again. The state rests on
 * unlockTicks, where 0 means not bought, and on garageHolder.Position, where -1 means not in the
 * garage. RefreshTimer turns unlockTicks into the seconds in timer, so it has to run before timer
 * is read.
 */
using System.Collections;
using System.Globalization;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>
/// One car on sale at the dealership. Buying stores the delivery moment (UTC ticks) under <see cref="prefsTag"/>, so
/// the countdown runs on while the game is closed; at its end, or after a rewarded advert, the car joins the garage.
/// </summary>
public class SalonCarController : Behaviour, Freeride.IDeliveredCar
{
    /// <summary>
    /// A tick is 100 ns. Being long, the constant also makes waitSeconds * TicksPerSecond a long
    /// product: 600 s is 6,000,000,000 ticks, more than an int holds.
    /// </summary>
    private const long TicksPerSecond = 10_000_000L;

    public string prefsTag = "car_bought";
    public SalonCarInfoHolder? carInfoHolder;
    public PendingCarInfoHolder? pendingHolder;
    public GarageController? garageController;
    public float timerUpdateTime = 0.5f;
    public GarageHolder? garageHolder;
    public Sprite? carIcon;
    public string carName = "name";
    public int cost = 10000;
    public int waitSeconds = 600;
    public readonly BoundEvent initialize = new();
    public readonly BoundEvent bought = new();
    public readonly BoundEvent placedToGarage = new();
    public readonly BoundEvent alreadyBought = new();
    /// <summary>
    /// One-shot flag: OnEnter then passes over the delivered page and clears it, and
    /// UpdateUnlockTimer reads the car as not bought while it is set.
    /// </summary>
    public bool showImmediately;
    public float timer;
    public long unlockTicks;

    /// <summary>Told whether the skip found no video, so the scene can show its no-video notice.</summary>
    public Action<bool>? NoVideo;

    private Routine? panelCountdown;
    private Routine? pendingCountdown;
    /// <summary>
    /// Kept so that OnEnable can remove the very delegate it added; a fresh lambda would not match,
    /// and each enabling would add one more click handler.
    /// </summary>
    private Action? pendingButtonListener;
    private bool subscribed;

    /// <summary>The car object itself: hidden while it is on its way, shown again in the garage.</summary>
    private SceneObject? CarObject => garageHolder?.SceneObject;

    /// <summary>The shared panel shows this car now.</summary>
    public bool IsPanelOpen => subscribed;

    public bool IsDelivered => garageHolder != null && garageHolder.Position != -1;

    public bool IsBought
    {
        // Reading has side effects: it reloads unlockTicks from storage and refreshes timer, which
        // may write a corrected tick back. The result stays true after the delivery time has
        // passed.
        get
        {
            UpdateUnlockTimer();
            return unlockTicks > 0;
        }
        set
        {
            if (!value) return;
            unlockTicks = NowTicks() + waitSeconds * TicksPerSecond;
            ExtendedPrefs.SetLong(prefsTag, unlockTicks);
            RefreshTimer();
        }
    }

    /// <summary>The garage fee due with this car: none when a place the player owns stands free for it.</summary>
    public Func<int>? placeFeeDue;

    /// <summary>
    /// A set placeFeeDue wins even when it returns 0; placeCost is used only without that delegate,
    /// and 0 without a garage controller.
    /// </summary>
    public int PlaceFee => placeFeeDue?.Invoke() ?? garageController?.placeCost ?? 0;

    /// <summary>What the player pays: the car and, when it needs one, its garage place, as the panel shows.</summary>
    public int TotalCost => cost + PlaceFee;

    protected override void OnEnable()
    {
        initialize.Invoke();
        if (IsDelivered)
        {
            alreadyBought.Invoke();
            return;
        }
        if (pendingHolder != null)
        {
            if (pendingHolder.image != null) pendingHolder.image.Sprite = carIcon;
            if (pendingHolder.button != null)
            {
                if (pendingButtonListener != null) pendingHolder.button.OnClick.RemoveListener(pendingButtonListener);
                pendingButtonListener ??= () => OnEnter(true);
                pendingHolder.button.OnClick.AddListener(pendingButtonListener);
            }
        }
        // A wait that ended while the game was closed is handled here too: ShowPending starts a
        // countdown whose first check finds timer negative and delivers.
        if (IsBought)
        {
            CarObject?.SetActive(false);
            ShowPending();
        }
    }

    protected override void OnDisable() => Unsubscribe();

    public void OnEnter() => OnEnter(false);

    public void OnEnter(bool useDialog)
    {
        var panel = carInfoHolder;
        if (panel == null) return;
        panel.SceneObject.SetActive(true);
        HidePending();
        if (panel.nameText != null) panel.nameText.Value = carName;
        if (panel.previewImage != null) panel.previewImage.Sprite = carIcon;
        panel.closeButton?.SceneObject.SetActive(useDialog);
        if (IsDelivered && !showImmediately)
        {
            ShowContent(panel, cost: false, wait: false, delivered: true);
            return;
        }
        showImmediately = false;
        RefreshTimer();
        bool notBought = unlockTicks <= 0;
        ShowContent(panel, cost: notBought, wait: !notBought, delivered: false);
        if (panel.closeButton != null)
        {
            // The panel serves several cars, so the close handler of the one shown before is
            // dropped first; otherwise its OnExit would run as well.
            panel.closeButton.OnClick.RemoveAllListeners();
            panel.closeButton.OnClick.AddListener(OnExit);
        }
        if (notBought)
        {
            SetText(panel.carCostText, cost);
            SetText(panel.garageCostText, PlaceFee);
            SetText(panel.totalCostText, TotalCost);
            // The payment button gets the same sum as the total label: a cost of 10000 with a
            // place fee of 2000 gives 12000 in both.
            if (panel.paymentButton != null) panel.paymentButton.cost = TotalCost;
        }
        else
        {
            RestartPanelCountdown();
        }
        Subscribe();
    }

    public void OnExit()
    {
        carInfoHolder?.SceneObject.SetActive(false);
        Unsubscribe();
        StopRoutine(panelCountdown);
        panelCountdown = null;
        RefreshTimer();
        if (unlockTicks > 0 && !IsDelivered && IsActiveAndEnabled) ShowPending();
    }

    /// <summary>Delivers now: at the end of the countdown, or after a completed rewarded advert.</summary>
    public void OnCarDelivered()
    {
        CarObject?.SetActive(true);
        placedToGarage.Invoke();
        alreadyBought.Invoke();
        HidePending();
        // This can be called from inside Countdown, which ends itself right after; stopping every
        // routine also ends the other countdown, so it cannot deliver a second time.
        StopAllRoutines();
        panelCountdown = pendingCountdown = null;
        if (carInfoHolder != null) ShowContent(carInfoHolder, cost: false, wait: false, delivered: true);
        Log.Info(Name + " : Car delivered : " + carName);
    }

    public void UpdateUnlockTimer()
    {
        unlockTicks = showImmediately ? 0 : ExtendedPrefs.GetLong(prefsTag);
        RefreshTimer();
    }

    public void RefreshTimer()
    {
        long now = NowTicks();
        // Example: a 600 s wait starts at 12:00 and the clock is then set to 11:00. That would
        // leave 4200 s, which is over 600, so delivery moves to 11:10.
        long wait = waitSeconds * TicksPerSecond;
        // A clock set back would stretch the wait past what was sold; it never waits longer than the full delivery time.
        if (unlockTicks > 0 && unlockTicks - now > wait)
        {
            Log.Warning(Name + " : the clock went back; the delivery of " + carName + " waits " + waitSeconds + " s from now.");
            unlockTicks = now + wait;
            ExtendedPrefs.SetLong(prefsTag, unlockTicks);
        }
        timer = (float)((unlockTicks - now) / (double)TicksPerSecond);
    }

    /// <summary>The countdown label: 545 seconds show as 9:05.</summary>
    public static string FormatCountdown(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);

    private void OnBuy()
    {
        Log.Info(Name + " : Car bought : " + carName);
        IsBought = true;
        bought.Invoke();
        CarObject?.SetActive(false);
        if (carInfoHolder != null) ShowContent(carInfoHolder, cost: false, wait: true, delivered: false);
        RestartPanelCountdown();
        var data = CarObject?.GetComponent<CarDataHolder>();
        FreerideServices.SendEvent("CAR_BOUGHT__" + (data?.carName ?? carName));
    }

    private void OnSkip()
    {
        // Only a watched advert delivers; one closed early changes nothing.
        bool shown = FreerideServices.ShowRewardedVideo(() =>
        {
            // The reward can arrive after this car was destroyed or its countdown ran out, so both
            // are checked again before delivering.
            if (IsDestroyed || IsDelivered) return;
            FreerideServices.SendEvent("SKIP_DELIVERY_REWARD_WATCHED");
            OnCarDelivered();
        });
        if (!shown) Log.Info(Name + " : no rewarded video for skipping the delivery of " + carName + ".");
        NoVideo?.Invoke(!shown);
    }

    /// <summary>
    /// Serves both labels: panel true writes the panel's waitTimer, false the icon's timerText. The
    /// clock is polled every timerUpdateTime, and a passed deadline is acted on at the top of the
    /// following round, so delivery can come up to about two intervals late.
    /// </summary>
    private IEnumerator Countdown(bool panel)
    {
        yield return null;
        if (panel && IsDelivered) yield break;
        RefreshTimer();
        // -1 differs from a normal first value, so the label is written in the first round. Later
        // it is rewritten only when the whole second changes: 545.9 and 545.4 both give 545 and
        // cause one write.
        int shown = -1;
        var wait = new WaitSeconds(timerUpdateTime);
        while (true)
        {
            if (timer < 0f || float.IsNaN(timer))
            {
                OnCarDelivered();
                yield break;
            }
            RefreshTimer();
            int s = (int)timer;
            if (s != shown)
            {
                shown = s;
                var label = panel ? carInfoHolder?.waitTimer : pendingHolder?.timerText;
                if (label != null) label.Value = FormatCountdown(Math.Max(s, 0));
            }
            yield return wait;
        }
    }

    private void RestartPanelCountdown()
    {
        StopRoutine(panelCountdown);
        panelCountdown = IsActiveAndEnabled ? StartRoutine(Countdown(panel: true)) : null;
    }

    private void ShowPending()
    {
        pendingHolder?.SceneObject.SetActive(true);
        StopRoutine(pendingCountdown);
        pendingCountdown = IsActiveAndEnabled ? StartRoutine(Countdown(panel: false)) : null;
    }

    private void HidePending()
    {
        pendingHolder?.SceneObject.SetActive(false);
        StopRoutine(pendingCountdown);
        pendingCountdown = null;
    }

    private void Subscribe()
    {
        // The flag keeps the handlers from being added twice, which would run OnBuy twice for one
        // payment; it also backs IsPanelOpen.
        if (carInfoHolder == null || subscribed) return;
        carInfoHolder.onBuyButtonClick += OnBuy;
        carInfoHolder.onSkipButtonClick += OnSkip;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (carInfoHolder == null || !subscribed) return;
        carInfoHolder.onBuyButtonClick -= OnBuy;
        carInfoHolder.onSkipButtonClick -= OnSkip;
        subscribed = false;
    }

    private static void ShowContent(SalonCarInfoHolder panel, bool cost, bool wait, bool delivered)
    {
        panel.costUI?.SetActive(cost);
        panel.waitUI?.SetActive(wait);
        panel.deliveredUI?.SetActive(delivered);
    }

    private static void SetText(Text? label, int value)
    {
        if (label != null) label.Value = value.ToString("N0", CultureInfo.InvariantCulture);
    }

    private static long NowTicks() => WallClock.UtcNow.Ticks;
}
