/*
 * Creates the driving screen in one pass and connects each widget in three directions: button
 * clicks go to the game controller, the objects that change during play go to the GUI controller,
 * and references go into the returned LevelHud. Build makes the groups in drawing order, so later
 * ones cover earlier ones, and ends by applying the game's texts to the whole tree. Some click
 * actions look up their dialog only when pressed, because it is created later in the pass. Station
 * panels are added afterwards through BuildStationPanel, which needs the finished LevelHud and
 * applies texts to its own panel.
 */
using System.Globalization;
using System.Numerics;
using Orvik.Game.Content.Lang;
using Orvik.Game.Content.Scenes;
using Orvik.Game.Controls;
using Orvik.Game.Controls.Ui;
using Orvik.Game.Freeride;
using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Game.UI;
using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// Builds the free-ride HUD on its own canvas and wires it to the level's main object: money top right with change
/// popups, the fuel gauge under it, the car buttons in two rows beside them, pedals and steering from the driving
/// controls, the speedometer at the bottom, hints and the enter button in the middle, and the dialogs.
/// </summary>
public static class LevelHudBuilder
{
    /// <summary>
    /// Both charged by the pay button and shown on it, so the label cannot differ from the cost.
    /// </summary>
    public const int FuelPrice = 100;

    /// <summary>
    /// Buttons are laid out 72 px apart, so this size leaves a gap of 8 px between them.
    /// </summary>
    private const float CarButton = 64f;

    /// <summary>
    /// The level objects the HUD talks to. They must exist before Build, which reads the bonus
    /// amount, binds the money display and subscribes to events on several of them.
    /// </summary>
    public sealed record Wiring(GameController3 Game, GuiController3 Gui, InputManager3 Input, PlayerMoney Money, DailyBonus Bonus,
        DesktopDrivingKeys Keys);

    /// <summary>
    /// The order of calls is also the stacking order on the canvas, so moving a block can put a
    /// dialog under something it should cover.
    /// </summary>
    public static LevelHud Build(Wiring w)
    {
        var canvas = UIFactory.CreateCanvas("HUD", 10);
        var hud = canvas.SceneObject.AddComponent<LevelHud>();
        hud.Canvas = canvas;
        var root = canvas.Transform;
        var gui = w.Gui;
        var gc = w.Game;
        gui.mainCanvas = canvas.SceneObject;

        // ---- pedals, steering and the gear selector (shown while driving)
        var controls = HudKit.Group(root, "ControlsGUI");
        // Must come before the gear lines below, which read the two buttons from the result.
        hud.Driving = DrivingControlsBuilder.Build(controls.Transform, w.Input);
        gui.controlsGUI = controls.SceneObject;
        gui.gearUpButton = hud.Driving.GearUpButton;
        gui.gearDownButton = hud.Driving.GearDownButton;

        // ---- speed and fuel (the driving displays)
        var main = HudKit.Group(root, "MainControlsGUI");
        gui.mainControlsGUI = main.SceneObject;
        BuildSpeedometer(main.Transform, hud);
        (hud.SpeedDial, hud.RevDial) = CarDials.Build(main.Transform);
        BuildFuelGauge(main.Transform, hud, w);

        // ---- car buttons
        var car = HudKit.Group(root, "CarControlsGUI");
        gui.carControlsGUI = car.SceneObject;
        BuildCarButtons(car.Transform, hud, w);

        // ---- always there: pause and money
        hud.PauseButton = HudKit.RoundButton(root, "PauseButton", "II", HudKit.TopLeft, new Vector2(50, -50), 64f, () => gc.SetTimePaused(true));
        gui.btnPause = hud.PauseButton.SceneObject;
        BuildMoney(root, hud, w);

        // ---- getting in and out, the service station
        hud.EnterButton = HudKit.BigButton(root, "EnterCar", "Get in  [E]", HudKit.Center, new Vector2(0, -120), new Vector2(260, 64),
            () => Enter(gc), primary: true);
        // The GUI controller gets the whole object, because entering and leaving hide the button
        // by switching it off.
        gui.enterCarGUI = hud.EnterButton.SceneObject;
        hud.ExitButton = HudKit.BigButton(root, "ExitCar", "Get out  [Q]", new Vector2(0f, 0.5f), new Vector2(100, 130), new Vector2(170, 56),
            () => Exit(gc));
        gui.exitCarGUI = hud.ExitButton.SceneObject;
        // No click action is given here, unlike the enter and exit buttons; the button itself goes
        // to the GUI controller.
        hud.ServiceButton = HudKit.BigButton(root, "EnterService", "Service  [C]", HudKit.Center, new Vector2(0, -200), new Vector2(240, 56));
        gui.enterServiceButton = hud.ServiceButton;

        // ---- on foot, a hint in the middle of the bottom edge
        var onFoot = HudKit.LabelAt(root, "OnFootHint", "On foot:  W A S D to walk,  E at a driver's door to get in", 20, HudKit.Bottom,
            new Vector2(0, 36), new Vector2(760, 36), TextAnchor.MiddleCenter, HudKit.TextColor, bold: true);
        onFoot.SceneObject.SetActive(false);
        // Shown for a target that exists and is not the car: null hides it, the car hides it, a
        // walking figure shows it. gc.car is read on each change, so a car swapped in later is
        // compared correctly.
        gc.onPlayerTargetChanged += target => onFoot.SceneObject.SetActive(target != null && target != gc.car);
        hud.OnFootHint = onFoot.SceneObject;

        // ---- help popup (a picture and a hint, shown for a few seconds)
        BuildHelpPopup(root, hud, gui);

        // ---- dialogs, the topmost last: the pause screen and its settings cover everything
        BuildNoVideoDialog(root, hud, gui);
        // Made before the chooser and the gift dialog because both builders register their dialog
        // with it.
        var opening = canvas.SceneObject.AddComponent<StartDialogs>();
        hud.StartDialogs = opening;
        BuildControlChooser(root, hud, w, opening);
        BuildGiftDialog(root, hud, w, opening);
        // Built after the other dialogs so that it covers them; its settings dialog comes later
        // still and covers the pause screen.
        BuildPauseScreen(root, hud, w);
        // Runs last, when all labels are under root. A label added after this line would be
        // missed, which is why station panels make their own call.
        GameTexts.Apply(root);
        return hud;
    }

    /// <summary>
    /// The button is hidden before the player is moved, so if SetPlayerInCar changes the button's
    /// state, that change stands. A missing GUI controller or button only skips the hiding.
    /// </summary>
    private static void Enter(GameController3 gc)
    {
        gc.guiCtrl?.enterCarGUI?.SetActive(false);
        gc.SetPlayerInCar(true);
    }

    /// <summary>
    /// The mirror of Enter, with the same order and the same tolerance for missing GUI parts.
    /// </summary>
    private static void Exit(GameController3 gc)
    {
        gc.guiCtrl?.exitCarGUI?.SetActive(false);
        gc.SetPlayerInCar(false);
    }

    private static void BuildSpeedometer(Transform parent, LevelHud hud)
    {
        var panel = HudKit.PanelAt(parent, "Speedometer", HudKit.Bottom, new Vector2(0, 58), new Vector2(190, 92));
        panel.RaycastTarget = false;
        var number = HudKit.Label(panel.Transform, "Speed", "0", 40, TextAnchor.MiddleCenter, HudKit.TextColor, bold: true);
        number.RectTransform.Stretch();
        // Raises the number's lower edge 28 px, leaving the upper 64 of the panel's 92 px and
        // keeping it clear of the unit and the bar. It must follow Stretch, which sets the offsets
        // itself.
        number.RectTransform.OffsetMin = new Vector2(0, 28);
        var unit = HudKit.Label(panel.Transform, "Unit", "km/h", 16, TextAnchor.LowerCenter, HudKit.DimText);
        unit.RectTransform.Stretch(6);
        // The bar covers 8 to 14 px above the panel's bottom, so the unit text begins at 14, just
        // above it.
        unit.RectTransform.OffsetMin = new Vector2(0, 14);
        var bar = UIFactory.CreateImage(panel.Transform, "Bar", HudKit.Accent, Sprite.Rounded(0.5f));
        bar.RectTransform.Place(HudKit.Bottom, HudKit.Bottom, new Vector2(0, 8), new Vector2(160, 6));
        // Filled mode lets the bar grow through FillAmount instead of being resized; 0 leaves it
        // empty at first.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        hud.SpeedLabel = number;
        // The component gets the same number label that the HUD exposes as SpeedLabel.
        hud.Speedometer = panel.SceneObject.AddComponent<Speedometer>(s =>
        {
            s.label = number;
            s.bar = bar;
        });
    }

    /// <summary>
    /// Needs nothing from the other builders except the dialog that the refuel button may open, and
    /// that is fetched at click time.
    /// </summary>
    private static void BuildFuelGauge(Transform parent, LevelHud hud, Wiring w)
    {
        var gauge = HudKit.GaugeAt(parent, "FuelGauge", "F", HudKit.TopRight, new Vector2(-24, -112), new Vector2(260, 42));
        var gui = w.Gui;
        gui.gasIndicator = gauge.Bar.Transform;
        gui.gasLevelIndicator = gauge.Bar;
        gui.gasLevel = gauge.Icon;
        var pulse = gauge.Icon.SceneObject.AddComponent<PulseAnimator>();
        // The pulse is off until something enables it through gasLevelAnimator.
        pulse.Enabled = false;
        gui.gasLevelAnimator = pulse;

        // The gauge ends 24 px from the right and is 260 wide, so its left edge is at -284; -294
        // puts this button 10 px further left.
        hud.RefuelByVideoButton = HudKit.BigButton(parent, "RefuelByVideo", "+20", HudKit.TopRight, new Vector2(-294, -112), new Vector2(64, 42),
            () =>
            {
                // Checked on each click, as is noVideoDialog, which has not been built yet when
                // this button is made. With no video on offer the player gets the dialog and no
                // fuel.
                if (FreerideServices.HasRewardedVideo) w.Game.OnBtnRefuel();
                else gui.noVideoDialog?.SetActive(true);
            }, fontSize: 18);
        gui.refuelByVideoButton = hud.RefuelByVideoButton;
    }

    private static void BuildCarButtons(Transform parent, LevelHud hud, Wiring w)
    {
        var gc = w.Game;
        var gui = w.Gui;
        // Offsets from the top-right corner, with columns counted leftwards and rows downwards.
        // At(3, 1) gives x -24 - 216 = -240 and y -172 - 72 = -244. Row 0 starts 18 px below the
        // fuel gauge, whose lower edge is at -154.
        Vector2 At(int column, int row) => new(-24 - column * 72, -172 - row * 72);

        hud.CameraButton = HudKit.RoundButton(parent, "CameraButton", "CAM", HudKit.TopRight, At(0, 0), CarButton, gc.OnBtnChangeCam);
        hud.FrontLightButton = HudKit.RoundButton(parent, "FrontLightButton", "LIGHT", HudKit.TopRight, At(1, 0), CarButton, gc.OnBtnFrontLight);
        hud.LockButton = HudKit.RoundButton(parent, "LockButton", "LOCK", HudKit.TopRight, At(2, 0), CarButton, gc.OnBtnLock);
        hud.ResetButton = HudKit.RoundButton(parent, "ResetButton", "RESET", HudKit.TopRight, At(4, 0), CarButton, gc.OnBtnResetCar);
        hud.RightLightButton = HudKit.RoundButton(parent, "RightLightButton", ">", HudKit.TopRight, At(0, 1), CarButton, gc.OnBtnRightLight);
        hud.HazardButton = HudKit.RoundButton(parent, "HazardButton", "/!\\", HudKit.TopRight, At(1, 1), CarButton, gc.OnBtnEmergency);
        hud.LeftLightButton = HudKit.RoundButton(parent, "LeftLightButton", "<", HudKit.TopRight, At(2, 1), CarButton, gc.OnBtnLeftLight);
        hud.SirenButton = HudKit.RoundButton(parent, "SirenButton", "SIREN", HudKit.TopRight, At(3, 1), CarButton, gc.OnBtnSirene);

        // Fills the slot left free between lock and reset. It gets no click action, since a click
        // cannot tell when the horn should stop; HoldButton reports both ends of the press.
        var horn = HudKit.RoundButton(parent, "HornButton", "HORN", HudKit.TopRight, At(3, 0), CarButton);
        hud.HornButton = horn.SceneObject.AddComponent<HoldButton>();
        hud.HornButton.onHeldChanged.AddListener(held =>
        {
            if (held) gc.OnBtnHorn();
            else gc.OnBtnHornUp();
        });

        // Reset and siren are handed over as whole objects, while the lock and light buttons go as
        // their Image, so the GUI controller can change their look and not just their presence.
        gui.resetBtn = hud.ResetButton.SceneObject;
        gui.sirenBtn = hud.SirenButton.SceneObject;
        gui.lockButton = hud.LockButton.GetComponent<Image>();
        gui.emergencyBtn = hud.HazardButton.GetComponent<Image>();
        gui.leftLightBtn = hud.LeftLightButton.GetComponent<Image>();
        gui.rightLightBtn = hud.RightLightButton.GetComponent<Image>();
        gui.frontLightBtn = hud.FrontLightButton.GetComponent<Image>();

        // Keys call the same methods as the on-screen buttons, so both routes change the car's
        // state in one place. The horn again needs a down and an up event.
        w.Keys.onHornDown.AddListener(gc.OnBtnHorn);
        w.Keys.onHornUp.AddListener(gc.OnBtnHornUp);
        w.Keys.onFrontLight.AddListener(gc.OnBtnFrontLight);
        w.Keys.onLeftSignal.AddListener(gc.OnBtnLeftLight);
        w.Keys.onRightSignal.AddListener(gc.OnBtnRightLight);
        w.Keys.onHazard.AddListener(gc.OnBtnEmergency);
    }

    private static void BuildMoney(Transform root, LevelHud hud, Wiring w)
    {
        var panel = HudKit.PanelAt(root, "Money", HudKit.TopRight, new Vector2(-24, -20), new Vector2(220, 56));
        panel.RaycastTarget = false;
        var coin = UIFactory.CreateImage(panel.Transform, "Coin", HudKit.Accent, Sprite.Circle);
        coin.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(32, 32));
        coin.RaycastTarget = false;
        var label = HudKit.Label(panel.Transform, "Balance", "0", 30, TextAnchor.MiddleRight, HudKit.TextColor, bold: true);
        label.RectTransform.Stretch(12);
        var popups = UIFactory.CreateRect(root, "MoneyPopups", new Vector2(200, 32));
        // The popups hang on root, not in the money panel. The panel ends 76 px from the top, so
        // they start 2 px below it, and -36 lines their right edge up with the balance, which is
        // inset 12 px inside the panel.
        popups.Place(HudKit.TopRight, HudKit.TopRight, new Vector2(-36, -78), new Vector2(200, 30));
        var display = panel.SceneObject.AddComponent<MoneyDisplay>(d =>
        {
            d.label = label;
            d.popupAnchor = popups;
        });
        // Binding comes after the label and popup anchor are set, so the display has somewhere to
        // write when it receives the money object.
        display.Bind(w.Money);
        // The label and the component that writes it are both exposed, so a reader can take the
        // shown text or the display.
        hud.MoneyLabel = label;
        hud.Money = display;
    }

    private static void BuildHelpPopup(Transform root, LevelHud hud, GuiController3 gui)
    {
        var popup = HudKit.PanelAt(root, "HelpPopup", HudKit.Top, new Vector2(0, -150), new Vector2(420, 150));
        popup.RaycastTarget = false;
        var picture = UIFactory.CreateImage(popup.Transform, "Picture", HudKit.Accent, Sprite.Rounded(0.3f));
        picture.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20, 0), new Vector2(96, 96));
        picture.RaycastTarget = false;
        var text = HudKit.Label(popup.Transform, "Hint", "Open the fuel cap first", 24, TextAnchor.MiddleLeft, HudKit.TextColor, bold: true);
        text.RectTransform.Stretch(16);
        // The picture ends 20 + 96 = 116 px from the left, so the hint starts at 130. This
        // overrides the left margin of 16 that Stretch has just set.
        text.RectTransform.OffsetMin = new Vector2(130, 16);
        // The popup times itself out; the GUI controller only needs the object to show and the
        // picture to fill.
        popup.SceneObject.AddComponent<TimedPopup>(p =>
        {
            p.durationSeconds = 2.5f;
            p.fadeTime = 0.3f;
        });
        popup.SceneObject.SetActive(false);
        gui.popupObject = popup.SceneObject;
        gui.popupImage = picture;
        hud.HelpPopup = popup.SceneObject;
    }

    private static void BuildNoVideoDialog(Transform root, LevelHud hud, GuiController3 gui)
    {
        // The returned dialog is what gets shown and hidden, while panel is the inner area that
        // the button is placed on.
        var dialog = HudKit.Dialog(root, "NoVideoDialog", new Vector2(460, 240), "No video", "There is no video to watch right now.", out var panel);
        HudKit.BigButton(panel, "Ok", "OK", HudKit.Bottom, new Vector2(0, 46), new Vector2(180, 56), () => dialog.SetActive(false), primary: true);
        // From here on the refuel button's fallback has a dialog to open.
        gui.noVideoDialog = dialog;
        hud.NoVideoDialog = dialog;
    }

    private static void BuildPauseScreen(Transform root, LevelHud hud, Wiring w)
    {
        var gc = w.Game;
        var screen = UIFactory.CreateImage(root, "PauseScreen", new Color(0f, 0f, 0f, 0.6f));
        // The dark image fills the whole canvas, so it dims the view behind the panel.
        screen.RectTransform.Stretch();
        var panel = HudKit.PanelAt(screen.Transform, "Panel", HudKit.Center, Vector2.Zero, new Vector2(420, 430));
        var title = HudKit.Label(panel.Transform, "Title", "Paused", 34, TextAnchor.UpperCenter, HudKit.TextColor, bold: true);
        title.RectTransform.Stretch(22);
        // The buttons are 75 px apart, so a height of 60 leaves 15 px between them; a fifth button
        // would need a taller panel.
        var size = new Vector2(300, 60);
        hud.ContinueButton = HudKit.BigButton(panel.Transform, "Continue", "Continue", HudKit.Center, new Vector2(0, 80), size, gc.OnBtnContinue, primary: true);
        hud.SettingsButton = HudKit.BigButton(panel.Transform, "Settings", "Settings", HudKit.Center, new Vector2(0, 5), size);
        hud.RestartButton = HudKit.BigButton(panel.Transform, "Restart", "Restart", HudKit.Center, new Vector2(0, -70), size, gc.OnBtnRestart);
        hud.MenuButton = HudKit.BigButton(panel.Transform, "Menu", "Main menu", HudKit.Center, new Vector2(0, -145), size, gc.OnBtnMenu);
        // Hidden here and handed to the GUI controller as pauseGui. The pause button only asks the
        // game controller to stop time and does not show this screen itself.
        screen.SceneObject.SetActive(false);
        w.Gui.pauseGui = screen.SceneObject;
        hud.PauseScreen = screen.SceneObject;

        var settings = BuildSettingsDialog(root, hud);
        // Added here and not when the button is made, because the settings dialog is built after
        // the pause screen in order to lie above it.
        hud.SettingsButton.OnClick.AddListener(() => settings.SetActive(true));
    }

    /// <summary>
    /// Copies the settings screen's widgets into the HUD so callers can reach them by name. A
    /// toggle added to the settings screen has to be copied here as well.
    /// </summary>
    private static SceneObject BuildSettingsDialog(Transform root, LevelHud hud)
    {
        var screen = SettingsScreenBuilder.Build(root);
        hud.Settings = screen;
        hud.SettingsDialog = screen.Dialog;
        hud.SettingsOkButton = screen.OkButton;
        hud.KeyboardToggle = screen.KeyboardToggle;
        hud.TiltToggle = screen.TiltToggle;
        hud.ArrowsToggle = screen.ArrowsToggle;
        hud.WheelToggle = screen.WheelToggle;
        hud.ManualToggle = screen.ManualToggle;
        hud.LookInversionToggle = screen.LookInversionToggle;
        hud.DamageToggle = screen.DamageToggle;
        hud.HandsToggle = screen.HandsToggle;
        return screen.Dialog;
    }

    private static void BuildControlChooser(Transform root, LevelHud hud, Wiring w, StartDialogs opening)
    {
        var dialog = HudKit.Dialog(root, "ControlChooser", new Vector2(760, 280), "How do you want to steer?",
            "You can change it later in the settings.", out var panel);
        // The four buttons and the back action all go through this component, so each way out of
        // the dialog leads to Choose.
        var chooser = dialog.AddComponent<SteeringChooser>(c =>
        {
            c.game = w.Game;
            c.dialogs = opening;
        });
        // Going back without picking counts as choosing the keyboard, so the player never leaves
        // without a control type. The null-forgiving mark relies on HudKit.Dialog having added a
        // ModalDialog.
        dialog.GetComponent<ModalDialog>()!.onBack = () => chooser.Choose(ControlTypeEnum.Keyboard);
        var size = new Vector2(160, 56);
        // Four buttons 160 wide stand 180 px apart, centred on the panel: -270, -90, 90 and 270.
        hud.ChooseKeyboardButton = HudKit.BigButton(panel, "Keyboard", "Keyboard", HudKit.Bottom, new Vector2(-270, 46), size,
            () => chooser.Choose(ControlTypeEnum.Keyboard), primary: true);
        hud.ChooseTiltButton = HudKit.BigButton(panel, "Tilt", "Tilt", HudKit.Bottom, new Vector2(-90, 46), size, () => chooser.Choose(ControlTypeEnum.Accelerometr));
        hud.ChooseArrowsButton = HudKit.BigButton(panel, "Arrows", "Arrows", HudKit.Bottom, new Vector2(90, 46), size, () => chooser.Choose(ControlTypeEnum.Arrows));
        hud.ChooseWheelButton = HudKit.BigButton(panel, "Wheel", "Wheel", HudKit.Bottom, new Vector2(270, 46), size, () => chooser.Choose(ControlTypeEnum.SteeringWheel));
        w.Gui.selectControlGui = dialog;
        hud.ControlChooser = dialog;
        // Registers the dialog with the component that manages the opening dialogs, which was made
        // before this call.
        opening.chooser = dialog;
    }

    private static void BuildGiftDialog(Transform root, LevelHud hud, Wiring w, StartDialogs opening)
    {
        // Read once while building, so the amount on the texts is the bonus value at that moment.
        string coins = w.Bonus.dailyCoinsValue.ToString(CultureInfo.InvariantCulture);
        var dialog = HudKit.Dialog(root, "DailyGiftDialog", new Vector2(520, 300), "Daily gift",
            "Here are " + coins + " coins.\nCome back tomorrow for more.", out var panel);
        // Later (or Escape) only closes it: the untaken gift is not stored and comes again at the next start.
        hud.GiftLaterButton = HudKit.BigButton(panel, "Later", "Later", HudKit.TopRight, new Vector2(-20, -20), new Vector2(110, 44),
            () => dialog.SetActive(false), fontSize: 20);
        hud.GiftAcceptButton = HudKit.BigButton(panel, "Take", "Take " + coins, HudKit.Bottom, new Vector2(0, 46), new Vector2(240, 60), () =>
        {
            // The gift is applied before the dialog closes. This is the only button that does so.
            w.Bonus.OnDailyCoinsApplyed();
            dialog.SetActive(false);
        }, primary: true);
        // Looks the message up by the name of its child object, so it depends on HudKit.Dialog
        // calling it "Message". The translated text is a format string whose {0} becomes the coin
        // count.
        LocalizedText.Attach(panel.Find("Message")!.SceneObject.GetComponent<Text>()!, "gift_text", t => string.Format(CultureInfo.InvariantCulture, t, coins));
        LocalizedText.Attach(hud.GiftAcceptButton.GetComponentInChildren<Text>(true)!, "gift_take", t => string.Format(CultureInfo.InvariantCulture, t, coins));
        opening.gift = dialog;
        // The dialog is not opened here: the bonus announces itself and StartDialogs takes it from
        // there. The listener must be in place before that event is raised.
        w.Bonus.onBonusReached.AddListener(opening.OfferGift);
        hud.GiftDialog = dialog;
    }

    /// <summary>A gas station's panel: fuel cap, nozzle and pay buttons, shown by the station's zone.</summary>
    public static LevelHud.StationPanel BuildStationPanel(LevelHud hud, GasStation station, PlayerMoney money, GameController3 gc)
    {
        // Call this once per station, after Build. Widgets and station are wired both ways:
        // buttons call the station, and the station's nozzle events switch the buttons.
        var panel = HudKit.PanelAt(hud.Canvas.Transform, station.Name + "Panel", HudKit.Bottom, new Vector2(0, 196), new Vector2(600, 84));
        var size = new Vector2(180, 60);
        var cap = HudKit.BigButton(panel.Transform, "FuelCap", "Fuel cap", HudKit.Center, new Vector2(-195, 0), size, () =>
        {
            // The car is read on each click because it can be missing or change after the panel is
            // built. Without a car the click does nothing.
            var car = gc.carBehaviour;
            if (car == null) return;
            // One button serves both ways: an open cap sends the close event, a closed one the
            // open event.
            car.ShareBehaviourEvent(car.GasTankOpened ? BehaviourEvent.GAS_TANK_CLOSE : BehaviourEvent.GAS_TANK);
        });
        var nozzle = HudKit.BigButton(panel.Transform, "Nozzle", "Take nozzle", HudKit.Center, new Vector2(0, 0), size, station.OnPistolClicked);
        var nozzleLabel = nozzle.GetComponentInChildren<Text>(true)!;
        string price = FuelPrice.ToString(CultureInfo.InvariantCulture);
        var pay = HudKit.BigButton(panel.Transform, "Pay", "Pay " + price, HudKit.Center, new Vector2(195, 0), size, primary: true);
        // Payment runs in a chain: the click checks CanBuy, then PaymentButton handles the cost,
        // and its success event calls BuyGasoline. Calling BuyGasoline from the click itself would
        // hand out fuel without the payment step.
        var payment = pay.SceneObject.AddComponent<PaymentButton>(p =>
        {
            p.money = money;
            p.cost = FuelPrice;
        });
        pay.OnClick.AddListener(() =>
        {
            // Paying is only offered with the nozzle in the tank, so no money goes for nothing.
            if (station.CanBuy) payment.OnClick();
        });
        payment.success.AddListener(station.BuyGasoline);
        GameTexts.Apply(panel.Transform);
        // These come after the general text pass, giving the nozzle and pay labels their own keys;
        // the pay text also needs the price put into it.
        LocalizedText.Attach(nozzleLabel, "station_take_nozzle");
        LocalizedText.Attach(pay.GetComponentInChildren<Text>(true)!, "station_pay", t => string.Format(CultureInfo.InvariantCulture, t, price));
        // Cap and pay take turns: the cap button shows at first, and the pay button replaces it
        // while the nozzle is in the car.
        pay.SceneObject.SetActive(false);

        // The station gets the nozzle button's object, so it can control whether that button is
        // available.
        station.pistolInteractive = nozzle.SceneObject;
        station.onPistolInCar.AddListener(() =>
        {
            nozzleLabel.Value = "Return nozzle";
            // The text key changes together with the text, so the label keeps naming what the next
            // click does.
            LocalizedText.Attach(nozzleLabel, "station_return_nozzle");
            pay.SceneObject.SetActive(true);
            cap.SceneObject.SetActive(false);
        });
        // Shared by the returned and thrown events, since both leave the car without a nozzle. It
        // undoes each of the four changes made when the nozzle went in; a change added there needs
        // its reverse here.
        void Back()
        {
            nozzleLabel.Value = "Take nozzle";
            LocalizedText.Attach(nozzleLabel, "station_take_nozzle");
            pay.SceneObject.SetActive(false);
            cap.SceneObject.SetActive(true);
        }
        station.onPistolReturned.AddListener(Back);
        station.onPistolThrown.AddListener(Back);
        panel.SceneObject.SetActive(false);

        var handles = new LevelHud.StationPanel
        {
            Root = panel.SceneObject,
            CapButton = cap,
            NozzleButton = nozzle,
            NozzleLabel = nozzleLabel,
            PayButton = pay,
        };
        // Entries are appended, so the order of the list is the order in which this method is
        // called. The caller has to go through the stations in the city's order.
        hud.Stations.Add(handles);
        return handles;
    }
}
