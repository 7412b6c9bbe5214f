using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls.Ui;

/// <summary>The on-screen driving controls made by <see cref="DrivingControlsBuilder"/>, for placing and switching.</summary>
public sealed class DrivingControls
{
    internal DrivingControls(RectTransform root) => Root = root;

    /// <summary>Everything below: the HUD's pedals-and-steering group.</summary>
    public RectTransform Root { get; }

    /// <summary>The pedals and the steering panels: what a touch drives with, hidden while keys or a pad do.</summary>
    public SceneObject TouchPads { get; internal set; } = null!;

    public TouchPadsPresence Presence { get; internal set; } = null!;

    public HoldButton GasPedal { get; internal set; } = null!;
    public HoldButton BrakePedal { get; internal set; } = null!;

    /// <summary>The control panels by <see cref="ControlTypeEnum"/>: tilt hint, arrows, wheel.</summary>
    public SceneObject TiltPanel { get; internal set; } = null!;
    public SceneObject ArrowsPanel { get; internal set; } = null!;
    public SceneObject WheelPanel { get; internal set; } = null!;

    public HoldButton LeftArrow { get; internal set; } = null!;
    public HoldButton RightArrow { get; internal set; } = null!;

    /// <summary>The wheel picture and its component (on the input manager's object).</summary>
    public Image WheelImage { get; internal set; } = null!;
    public SteeringWheel SteeringWheel { get; internal set; } = null!;

    /// <summary>The manual gear selector: its panel carries the gear picture.</summary>
    public SceneObject GearPanel { get; internal set; } = null!;
    public Image GearImage { get; internal set; } = null!;
    public Button GearUpButton { get; internal set; } = null!;
    public Button GearDownButton { get; internal set; } = null!;
}
