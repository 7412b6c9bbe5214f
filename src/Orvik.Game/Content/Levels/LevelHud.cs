/*
 * Holds references to the widgets of the driving screen and has no behaviour of its own.
 * LevelHudBuilder.Build adds it to the HUD canvas and fills it step by step while creating the
 * widgets; BuildStationPanel later appends one entry for each station it is called for. Setters
 * are internal, so code outside the assembly can only read. The non-nullable members start as null
 * despite their types, so they may be read only after the builder has returned.
 */
using Orvik.Game.Controls.Ui;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Content.Levels;

/// <summary>The city level's screen widgets by name, on the HUD canvas: what tests press and scripts click.</summary>
public sealed class LevelHud : Component
{
    /// <summary>
    /// Set first, because BuildStationPanel hangs its panels on this canvas through the HUD.
    /// </summary>
    public Canvas Canvas { get; internal set; } = null!;

    /// <summary>
    /// The dials are separate from Speedometer below, which drives the number and bar.
    /// </summary>
    public Freeride.Speedometr? SpeedDial { get; internal set; }
    public Freeride.Tachometr? RevDial { get; internal set; }

    /// <summary>
    /// Its gear buttons are also passed to the GUI controller.
    /// </summary>
    public DrivingControls? Driving { get; internal set; }

    public Button PauseButton { get; internal set; } = null!;
    public SceneObject PauseScreen { get; internal set; } = null!;
    public Button ContinueButton { get; internal set; } = null!;
    public Button RestartButton { get; internal set; } = null!;
    public Button MenuButton { get; internal set; } = null!;
    public Button SettingsButton { get; internal set; } = null!;

    /// <summary>
    /// The same object as Settings.Dialog; the button and toggles here are likewise copies of that
    /// screen's references, so replacing one there does not update it here.
    /// </summary>
    public SceneObject SettingsDialog { get; internal set; } = null!;
    public Button SettingsOkButton { get; internal set; } = null!;
    public Content.Scenes.SettingsScreen Settings { get; internal set; } = null!;
    public Toggle KeyboardToggle { get; internal set; } = null!;
    public Toggle TiltToggle { get; internal set; } = null!;
    public Toggle ArrowsToggle { get; internal set; } = null!;
    public Toggle WheelToggle { get; internal set; } = null!;
    public Toggle ManualToggle { get; internal set; } = null!;
    public Toggle LookInversionToggle { get; internal set; } = null!;
    public Toggle DamageToggle { get; internal set; } = null!;
    public Toggle HandsToggle { get; internal set; } = null!;

    public SceneObject ControlChooser { get; internal set; } = null!;
    /// <summary>
    /// Coordinates the control chooser and the gift dialog, and must exist before either is built.
    /// </summary>
    public StartDialogs StartDialogs { get; internal set; } = null!;
    public Button ChooseKeyboardButton { get; internal set; } = null!;
    public Button ChooseTiltButton { get; internal set; } = null!;
    public Button ChooseArrowsButton { get; internal set; } = null!;
    public Button ChooseWheelButton { get; internal set; } = null!;

    public SceneObject GiftDialog { get; internal set; } = null!;
    public Button GiftAcceptButton { get; internal set; } = null!;
    public Button GiftLaterButton { get; internal set; } = null!;

    public SceneObject NoVideoDialog { get; internal set; } = null!;

    /// <summary>
    /// The text that Money writes the balance to.
    /// </summary>
    public Text MoneyLabel { get; internal set; } = null!;
    public MoneyDisplay Money { get; internal set; } = null!;
    public Speedometer Speedometer { get; internal set; } = null!;
    public Text SpeedLabel { get; internal set; } = null!;

    public Button CameraButton { get; internal set; } = null!;
    public Button FrontLightButton { get; internal set; } = null!;
    public Button LeftLightButton { get; internal set; } = null!;
    public Button RightLightButton { get; internal set; } = null!;
    public Button HazardButton { get; internal set; } = null!;
    public Button LockButton { get; internal set; } = null!;
    /// <summary>
    /// A HoldButton and not a Button, because the horn needs both press and release.
    /// </summary>
    public HoldButton HornButton { get; internal set; } = null!;
    public Button SirenButton { get; internal set; } = null!;
    public Button ResetButton { get; internal set; } = null!;
    public Button RefuelByVideoButton { get; internal set; } = null!;

    public Button EnterButton { get; internal set; } = null!;
    public Button ExitButton { get; internal set; } = null!;
    /// <summary>
    /// Gets no click action from the builder; the GUI controller receives it.
    /// </summary>
    public Button ServiceButton { get; internal set; } = null!;

    public SceneObject HelpPopup { get; internal set; } = null!;

    /// <summary>
    /// Visible while the player's target is something other than the car.
    /// </summary>
    public SceneObject OnFootHint { get; internal set; } = null!;

    /// <summary>One panel per gas station, in the order of the city's stations.</summary>
    public List<StationPanel> Stations { get; } = new();

    /// <summary>A gas station's buttons, shown while the player's car stands in its zone.</summary>
    public sealed class StationPanel
    {
        /// <summary>
        /// Starts hidden.
        /// </summary>
        public SceneObject Root { get; internal set; } = null!;
        public Button CapButton { get; internal set; } = null!;
        public Button NozzleButton { get; internal set; } = null!;
        /// <summary>
        /// Its words switch between taking and returning the nozzle.
        /// </summary>
        public Text NozzleLabel { get; internal set; } = null!;
        /// <summary>
        /// Active only while the nozzle is in the car, when it takes the place of CapButton.
        /// </summary>
        public Button PayButton { get; internal set; } = null!;
    }
}
