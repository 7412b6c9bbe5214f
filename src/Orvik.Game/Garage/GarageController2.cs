/*
 * Runs the garage screen on the profile held in PlayerInfo: a new car or colour is written there
 * first, and UpdateCurrentCar then rebuilds the view from it. UpdateCurrentCar repaints the car,
 * fills in the plate and ends in UpdateColors, which makes one button per colour. Once a second
 * UpdateColorButtons refreshes locks and countdowns, and falls back to colour 0 when the chosen
 * one is no longer available. A click on a locked colour only previews it and opens a dialog;
 * OnCloseDialog then repaints the saved colour.
 */
using System.Collections;
using System.Globalization;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Game.UI;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using In = Orvik.Platform.Input.Input;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>
/// The garage scene: step through the car models on the turntable, choose the paint from the car's colour list
/// (some colours locked by an advert, by hours of play or open for a while after an advert), edit the plate,
/// and start the city in that car. Times are local-clock ticks.
/// </summary>
public class GarageController2 : Behaviour
{
    /// <summary>
    /// A tick is 100 nanoseconds, so ten million make one second.
    /// </summary>
    public const long TicksPerSecond = 10_000_000L;

    public bool forceChangeQuality;
    public int qualityLevel;
    public SceneObject? dialogNoConnection;
    public SceneObject? dialogNoVideo;
    public DialogHolder? dialogShowVideo;
    public TimeDialogHolder? dialogTimeRemain;
    public SceneObject? btnNext;
    public SceneObject? btnPrevious;
    public Transform? colorButtons;
    public Image? sprayButton;
    public Color defaultSprayColor = Color.White;
    public Color pressedSprayColor = new(0f, 0f, 0f, 1f);
    public Transform? carContainer;
    public Template? colorButtonTemplate;
    public InputField? numberField;
    public Text? updateText;
    /// <summary>
    /// Index of the colour whose unlock sum is written to updateText.
    /// </summary>
    public int updateIndex;

    /// <summary>The colour grid: buttons per row and the distance between their top-left corners.</summary>
    public int gridColumns = 2;
    public System.Numerics.Vector2 gridCell = new(150, 78);

    /// <summary>Shows the car's name, and whether it stands in the player's garage yet.</summary>
    public Text? carNameText;
    public GarageGUIController? gui;

    /// <summary>The dealer price of the car shown, rewritten in the player's language.</summary>
    public Orvik.Locale.LocalizedText? priceText;

    public int ShownPrice { get; private set; }

    /// <summary>A short text that rises from <see cref="messageParent"/> when a choice is saved.</summary>
    public Template? messageTemplate;
    public Transform? messageParent;

    public int currentCarIndex;
    public SceneObject? currentCar;
    public CarNumberController? carNumberController;
    /// <summary>
    /// Runs parallel to the car's AvailableColors.colors: button i stands for colour i, and the
    /// same i is stored in the profile.
    /// </summary>
    public ColorButton[] buttons = Array.Empty<ColorButton>();
    public TimeDialogHolder? dialogHolder;
    /// <summary>
    /// The locked colour last clicked, kept until the player accepts the advert dialog.
    /// </summary>
    public AvailableColors.ColorState? tempState;
    public int tempButtonIndex = -1;
    /// <summary>
    /// Start of the wait for ByTime colours, in ticks; GetRemainingTime adds the lock hours to it.
    /// </summary>
    public long firstLaunchDate;
    /// <summary>
    /// Whole seconds last written in the time dialog, so the text changes only when they do.
    /// MinValue means nothing has been written yet.
    /// </summary>
    public long shownDialogSeconds = long.MinValue;

    /// <summary>
    /// The button objects made by UpdateColors, which destroys them before each rebuild. Other
    /// children of the panel are left alone.
    /// </summary>
    private readonly List<SceneObject> madeButtons = new();

    private static long Now => WallClock.Now.Ticks;

    public int CarCount => carContainer?.ChildCount ?? 0;

    /// <summary>
    /// The panel's own active flag is the only record of whether it is open.
    /// </summary>
    public bool IsColorPanelShown => colorButtons != null && colorButtons.SceneObject.ActiveSelf;

    protected override void OnStart()
    {
        ShowColorPanel();
        dialogHolder = dialogTimeRemain;
        currentCarIndex = PlayerInfo.CurrentCarID;
        if (numberField != null)
        {
            numberField.CharacterLimit = CarNumber.MaxLength;
            // UpdateCurrentCar fills the field without notifying, so these listeners do not run
            // for a plate set by code.
            numberField.OnValueChanged.AddListener(OnCarNumberChanged);
            numberField.OnEndEdit.AddListener(OnCarNumberChangeFinished);
        }
        UpdateCurrentCar();
        firstLaunchDate = PlayerInfo.FirstLaunchDate;
        StartRoutine(EverySecond());
        if (forceChangeQuality && QualitySettings.GetQualityLevel() != qualityLevel) QualitySettings.SetQualityLevel(qualityLevel);
    }

    /// <summary>
    /// Keys and pad: left and right (or the bumpers) step through the cars, Enter or Start plays, the back key goes
    /// back to the menu. Typing a plate keeps the keys for the field.
    /// </summary>
    protected override void OnUpdate()
    {
        if (numberField != null && numberField.IsFocused) return;
        // An open dialog takes the keys itself (the back key closes it).
        var stack = DialogStack.Of(World);
        // While a dialog is open, the arrows and Enter must not change the car or leave the scene
        // behind it.
        if (stack.Top != null) return;
        // One chain of else-if, so at most one action runs per frame, and stepping wins over back,
        // which wins over play.
        if (In.GetKeyDown(Key.LeftArrow) || In.GetGamepadButtonDown(GamepadButton.LeftBumper) || In.GetGamepadButtonDown(GamepadButton.DPadLeft)) Previous();
        else if (In.GetKeyDown(Key.RightArrow) || In.GetGamepadButtonDown(GamepadButton.RightBumper) || In.GetGamepadButtonDown(GamepadButton.DPadRight)) Next();
        else if (stack.TakeBack()) OnBtnExit();
        else if (In.GetKeyDown(Key.Enter) || In.GetKeyDown(Key.KeypadEnter) || In.GetGamepadButtonDown(GamepadButton.Start)) OnPlayButtonClick();
    }

    /// <summary>
    /// One wait object serves every pass of EverySecond.
    /// </summary>
    private readonly WaitRealSeconds oneSecond = new(1f);

    private IEnumerator EverySecond()
    {
        while (true)
        {
            UpdateColorButtons();
            yield return oneSecond;
        }
    }

    // ---- the colour panel

    public void ShowColorPanel()
    {
        colorButtons?.SceneObject.SetActive(true);
        if (sprayButton != null) sprayButton.Color = pressedSprayColor;
    }

    public void HideColorPanel()
    {
        colorButtons?.SceneObject.SetActive(false);
        if (sprayButton != null) sprayButton.Color = defaultSprayColor;
    }

    public void OnSprayButtonPressed()
    {
        if (IsColorPanelShown) HideColorPanel();
        else ShowColorPanel();
    }

    // ---- the current car

    public void UpdateCurrentCar()
    {
        // An index outside the container gives a null car. The arrows and the colour grid are
        // still refreshed at the end, which removes the previous car's buttons.
        currentCar = currentCarIndex >= 0 && currentCarIndex < CarCount ? carContainer!.GetChild(currentCarIndex).SceneObject : null;
        if (currentCar != null)
        {
            currentCar.SetActive(true);
            var colors = currentCar.GetComponent<AvailableColors>();
            if (colors != null)
            {
                colors.InitColors();
                int c = PlayerInfo.CurrentCarColorIndex;
                // A saved index outside the list, or a colour that is not available now, falls
                // back to colour 0. With an empty list only the index 0 is stored.
                if (c < 0 || c >= colors.colors.Length || !colors.colors[c].IsAvailable(Now)) StoreColor(0, colors.colors.Length > 0 ? colors.colors[0] : null);
            }
            carNumberController = currentCar.GetComponent<CarNumberController>();
            var painter = currentCar.GetComponent<CarPainter>();
            // Read again, because the fallback above may have changed it. The range check below
            // also covers an empty colour list, where even 0 is out of range.
            int chosen = PlayerInfo.CurrentCarColorIndex;
            if (painter != null && colors != null && chosen >= 0 && chosen < colors.colors.Length) painter.SetColor(colors.colors[chosen]);
            string plate = PlayerInfo.CurrentCarNumber;
            // A plate never edited reads the profile's default; the car's own (a police or taxi plate) is the truer one.
            var tuning = currentCar.GetComponent<CarTuningController>();
            if (tuning != null && plate == PlayerInfo.DefaultCarNumber)
            {
                if (!tuning.loaded) tuning.Load();
                plate = tuning.Number;
            }
            // Set without notifying, so OnCarNumberChanged does not run; the plate on the car is
            // set directly afterwards.
            numberField?.SetTextWithoutNotify(plate);
            carNumberController?.SetNumber(plate);
            ShowCarName();
        }
        UpdateButtons();
        UpdateColors();
    }

    private void ShowCarName()
    {
        var data = currentCar?.GetComponent<CarDataHolder>();
        var holder = currentCar?.GetComponent<GarageHolder>();
        // Position -1 means the car has no garage place yet. A car without a GarageHolder counts
        // as owned.
        bool owned = holder == null || holder.Position != -1;
        if (carNameText != null && data != null) carNameText.Value = data.carName;
        // Set before the price text is refreshed, so anything reading ShownPrice during that
        // refresh gets this car's price. It is 0 for a car without CarLocked.
        ShownPrice = currentCar?.GetComponent<CarLocked>()?.carPrice ?? 0;
        gui?.CarLocked(!owned);
        if (priceText != null) priceText.ApplyLocalizedText();
        else gui?.SetPrice(ShownPrice);
    }

    public void Next() => Step(+1);

    public void Previous() => Step(-1);

    private void Step(int by)
    {
        int target = currentCarIndex + by;
        // No wrap-around: stepping past either end does nothing.
        if (target < 0 || target >= CarCount) return;
        currentCar?.SetActive(false);
        currentCarIndex = target;
        // The profile must name the new car before UpdateCurrentCar reads the current colour and
        // plate from it.
        PlayerInfo.CurrentCarID = currentCarIndex;
        UpdateCurrentCar();
    }

    public void UpdateButtons()
    {
        // With five cars, index 4 hides the next button and index 0 hides the previous one. With
        // no cars, index 0 hides both.
        btnNext?.SetActive(currentCarIndex < CarCount - 1);
        btnPrevious?.SetActive(currentCarIndex > 0);
    }

    public void UpdateColors()
    {
        foreach (var obj in madeButtons) SceneObject.Destroy(obj);
        madeButtons.Clear();
        var colors = currentCar?.GetComponent<AvailableColors>();
        if (colors == null || colorButtons == null || colorButtonTemplate == null)
        {
            buttons = Array.Empty<ColorButton>();
            return;
        }
        buttons = new ColorButton[colors.colors.Length];
        for (int i = 0; i < colors.colors.Length; i++)
        {
            var s = colors.colors[i];
            var obj = colorButtonTemplate.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, colorButtons);
            obj.Name = "Color" + i;
            if (obj.GetComponent<RectTransform>() is { } rect)
            {
                var corner = new System.Numerics.Vector2(0f, 1f);
                // Fills rows left to right, with y going down. With two columns and a 150 by 78
                // cell, button 3 is in column 1 of row 1, at (150, -78). gridColumns must not be
                // zero, as it divides here.
                rect.Place(corner, corner, new System.Numerics.Vector2(i % gridColumns * gridCell.X, -(i / gridColumns) * gridCell.Y), rect.SizeDelta);
            }
            madeButtons.Add(obj);
            var cb = obj.GetComponent<ColorButton>()!;
            if (cb.image != null)
            {
                if (s.sprite != null) cb.image.Sprite = s.sprite;
                cb.image.Color = s.color;
            }
            // A copy for the listener. The loop variable is shared by all passes, so capturing it
            // would make every button report the index after the last one.
            int index = i;
            cb.button?.OnClick.AddListener(() => OnColorButtonClick(index));
            // A reward already recorded for this car and colour lifts the lock on the ColorState
            // itself, so the lock object below stays hidden.
            if (s.lockType == AvailableColors.LockType.ByAd && PlayerInfo.IsRewardRecieved(currentCarIndex, i)) s.lockType = AvailableColors.LockType.None;
            cb.lockObject?.SetActive(s.lockType != AvailableColors.LockType.None);
            if (cb.costText != null) cb.costText.Value = s.cost.ToString(CultureInfo.InvariantCulture);
            cb.colorEntity = s;
            buttons[i] = cb;
        }
        // Fills in the times and the selection now, without waiting for the next pass of
        // EverySecond.
        UpdateColorButtons();
    }

    public void OnColorButtonClick(int i)
    {
        if (i < 0 || i >= buttons.Length) return;
        dialogTimeRemain?.SceneObject.SetActive(false);
        dialogNoConnection?.SetActive(false);
        dialogNoVideo?.SetActive(false);
        var s = buttons[i].colorEntity;
        if (s == null || currentCar == null) return;
        // Paints before the lock is checked, so a locked colour can be seen on the car. Nothing is
        // saved by this.
        currentCar.GetComponent<CarPainter>()?.SetColor(s);
        if (s.IsAvailable(Now))
        {
            // Stored first, because UpdateCurrentCar repaints from the profile and would otherwise
            // bring back the old colour.
            StoreColor(i, s);
            UpdateCurrentCar();
            ShowSaved(Orvik.Locale.LangManager.Text("garage_paint_saved", "Paint saved"));
            return;
        }
        switch (s.lockType)
        {
            // Both kinds open through an advert. The colour is remembered here for
            // OnApplyWatchingRewardVideo, which gets no argument from the button.
            case AvailableColors.LockType.ByAd:
            case AvailableColors.LockType.Timed:
                tempState = s;
                tempButtonIndex = i;
                if (dialogShowVideo?.image != null)
                {
                    if (s.sprite != null) dialogShowVideo.image.Sprite = s.sprite;
                    dialogShowVideo.image.Color = s.color;
                }
                dialogShowVideo?.SceneObject.SetActive(true);
                break;
            case AvailableColors.LockType.ByTime:
                dialogTimeRemain?.SceneObject.SetActive(true);
                UpdateTimeRemainDialog(s);
                break;
        }
    }

    /// <summary>The profile's colour of the car, and its tuning, so the city shows what was chosen here.</summary>
    private void StoreColor(int index, AvailableColors.ColorState? s)
    {
        // Without a state only the index is stored, and the profile's colour value stays as it
        // was.
        if (s != null) PlayerInfo.SetCarColor(currentCarIndex, s.color);
        PlayerInfo.SetCarColorIndex(currentCarIndex, index);
        var tuning = currentCar?.GetComponent<CarTuningController>();
        if (tuning == null) return;
        // The tuning is loaded before it is changed, and Apply comes last so that it works with
        // the new index.
        if (!tuning.loaded) tuning.Load();
        tuning.SetCarColor(index);
        tuning.Apply();
    }

    /// <summary>The advert dialog's accept button. Without an advert to show the player is told so; the colour stays locked.</summary>
    public void OnApplyWatchingRewardVideo()
    {
        dialogShowVideo?.SceneObject.SetActive(false);
        // The colour and car are captured now, because the reward callback may come after another
        // colour or car has been picked.
        var state = tempState;
        int car = currentCarIndex;
        bool shown = FreerideServices.ShowRewardedVideo(() =>
        {
            // A reward that arrives after the scene object is destroyed or the player has stepped
            // to another car is dropped, since StoreColor and UpdateCurrentCar act on the current
            // car.
            if (state == null || IsDestroyed || car != currentCarIndex) return;
            state.MakeAvailable();
            StoreColor(state.colorNumber, state);
            UpdateCurrentCar();
            ShowSaved(Orvik.Locale.LangManager.Text("garage_colour_unlocked", "Colour unlocked"));
        });
        if (!shown)
        {
            Log.Info(Name + " : no rewarded video to unlock the colour.");
            dialogNoVideo?.SetActive(true);
        }
    }

    public void OnCloseDialog()
    {
        dialogShowVideo?.SceneObject.SetActive(false);
        dialogTimeRemain?.SceneObject.SetActive(false);
        dialogNoVideo?.SetActive(false);
        dialogNoConnection?.SetActive(false);
        // Puts the saved colour back over the preview left by the click on a locked one.
        UpdateCurrentCar();
    }

    /// <summary>
    /// Ticks until the colour's state changes: for Timed until it locks again, for ByTime until it
    /// opens. With 10 unlocked minutes and a reward 4 minutes ago, 6 minutes remain. The result
    /// goes negative once the moment has passed, and is 0 for other lock types.
    /// </summary>
    public long GetRemainingTime(AvailableColors.ColorState s, int index) => s.lockType switch
    {
        AvailableColors.LockType.Timed => PlayerInfo.GetLastTimedRewardTime(currentCarIndex, index) + AvailableColors.MinutesTicks(s.unlockedMinutes) - Now,
        AvailableColors.LockType.ByTime => firstLaunchDate + AvailableColors.HoursTicks(s.lockHours) - Now,
        _ => 0L,
    };

    public void UpdateColorButtons()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var cb = buttons[i];
            var s = cb.colorEntity;
            if (s == null) continue;
            long r = GetRemainingTime(s, i);
            cb.SetSelected(i == PlayerInfo.CurrentCarColorIndex);
            if (s.IsAvailable(Now))
            {
                cb.SetLocked(false);
                // An open Timed colour counts down the minutes it has left; other open colours
                // show no time.
                SetButtonTimeText(cb, s.lockType == AvailableColors.LockType.Timed, false, r);
            }
            else
            {
                cb.SetLocked(true);
                // A locked ByTime colour counts down to its opening in hours; other locked colours
                // show no time.
                SetButtonTimeText(cb, s.lockType == AvailableColors.LockType.ByTime, true, r);
                // The chosen colour has become unavailable, so colour 0 takes over. Colour 0
                // itself is excluded: falling back from it to itself would come round through
                // UpdateCurrentCar to this method again without end.
                if (i == PlayerInfo.CurrentCarColorIndex && i != 0)
                {
                    StoreColor(0, buttons.Length > 0 ? buttons[0].colorEntity : null);
                    UpdateCurrentCar();
                    // UpdateCurrentCar has replaced the buttons array and refreshed the new
                    // buttons, so this loop must not go on.
                    return;
                }
            }
            if (updateText != null && i == updateIndex)
            {
                long hours = AvailableColors.HoursTicks(s.lockHours);
                updateText.Value = string.Format(CultureInfo.InvariantCulture, "{0} + {1} - {2} = {3}", hours, firstLaunchDate, Now, firstLaunchDate + hours - Now);
            }
        }
        if (dialogTimeRemain != null && dialogTimeRemain.SceneObject.ActiveSelf) UpdateTimeRemainDialog(null);
    }

    /// <summary>
    /// Writes the text only when the shown value or its format changes, which shownTimeKey on the
    /// button records.
    /// </summary>
    public void SetButtonTimeText(ColorButton cb, bool showTimer, bool withHours, long remTimeTicks)
    {
        long seconds = remTimeTicks / TicksPerSecond;
        // Minute timers get even keys and hour timers odd ones, so the same number of seconds in
        // the other format still counts as a change. For 90 seconds the keys are 180 and -181,
        // shown as 01:30 and 00:01:30.
        long key = !showTimer ? long.MinValue : withHours ? ~(seconds * 2) : seconds * 2;
        if (key == cb.shownTimeKey) return;
        cb.shownTimeKey = key;
        if (cb.timeText == null) return;
        if (!showTimer) cb.timeText.Value = "";
        else if (withHours) cb.timeText.Value = FormatHoursMinutesSeconds(seconds);
        else cb.timeText.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", remTimeTicks / AvailableColors.TicksPerMinute, seconds % 60);
    }

    /// <summary>
    /// 3725 seconds give 01:02:05. Hours are not wrapped into days, so 90000 seconds give 25:00:00.
    /// </summary>
    public static string FormatHoursMinutesSeconds(long seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds % 3600 / 60, seconds % 60);

    /// <summary>
    /// A click passes the colour to show; the pass every second gives null and keeps the one held
    /// by the dialog.
    /// </summary>
    public void UpdateTimeRemainDialog(AvailableColors.ColorState? s)
    {
        var d = dialogHolder ?? dialogTimeRemain;
        if (d == null) return;
        if (s != null) d.colorState = s;
        if (d.colorState == null) return;
        // Index 0 serves for any colour here: the dialog is opened for ByTime colours, whose
        // remaining time does not depend on the index.
        long r = GetRemainingTime(d.colorState, 0);
        // Set before the check on seconds, so another colour with the same time left still changes
        // the picture.
        if (d.image != null) d.image.Color = d.colorState.color;
        long seconds = r / TicksPerSecond;
        if (seconds == shownDialogSeconds) return;
        shownDialogSeconds = seconds;
        if (d.timeRemainingText != null) d.timeRemainingText.Value = FormatHoursMinutesSeconds(seconds);
    }

    public void OpenedTimeColor(int i)
    {
        if (i < 0 || i >= buttons.Length) return;
        buttons[i].SetLocked(false);
        // Opens the colour in its ColorState only; the profile is not written here.
        if (buttons[i].colorEntity is { } s) s.lockType = AvailableColors.LockType.None;
        dialogTimeRemain?.SceneObject.SetActive(false);
    }

    // ---- the plate

    /// <summary>A preview on the plates; "|" is refused in the field itself.</summary>
    public void OnCarNumberChanged(string text)
    {
        string clean = CarNumber.Clean(text);
        // Puts the cleaned text back without notifying, so this listener is not called again by
        // its own change.
        if (clean != text) numberField?.SetTextWithoutNotify(clean);
        carNumberController?.SetNumber(clean);
    }

    public void OnCarNumberChangeFinished(string text)
    {
        string clean = CarNumber.Clean(text);
        // Leaving the field with the plate unchanged saves nothing and shows no message.
        if (clean == PlayerInfo.CurrentCarNumber) return;
        PlayerInfo.SetCarNumber(currentCarIndex, clean);
        ShowSaved(Orvik.Locale.LangManager.Text("garage_plate_saved", "Plate saved"));
        var tuning = currentCar?.GetComponent<CarTuningController>();
        if (tuning == null) return;
        if (!tuning.loaded) tuning.Load();
        tuning.SetNumber(clean);
        tuning.Apply();
    }

    private void ShowSaved(string text)
    {
        if (messageTemplate == null || messageParent == null) return;
        var obj = messageTemplate.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, messageParent);
        // The template may carry its Text on the root or on a child.
        var label = obj.GetComponent<Text>() ?? obj.GetComponentInChildren<Text>();
        if (label != null) label.Value = text;
    }

    // ---- leaving

    public void OnBtnExit() => SceneManager.LoadScene(MenuName);

    public const string MenuName = "Menu";

    public void OnPlayButtonClick()
    {
        // A plate typed but not yet confirmed is kept.
        if (numberField != null && numberField.IsFocused) numberField.DeactivateInputField();
        SceneLoader.LoadScene(OrvikScene.LEVEL_1, usePreloader: false, async: false);
    }

    public void OnRateButtonClick()
    {
        var ads = MainMenuController.Ads;
        if (ads != null) AppControl.OpenUrl(ads.AppMarketURL);
    }
}
