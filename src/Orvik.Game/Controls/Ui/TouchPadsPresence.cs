using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls.Ui;

/// <summary>
/// Shows the on-screen pedals and steering only to a player who drives with the screen: hidden while keys or a
/// gamepad drive, shown by a touch, by a mouse press on the lower part of the HUD where they sit (not on another
/// widget), and by choosing a touch control type. Starts shown for a touch type and hidden for the keyboard.
/// </summary>
public sealed class TouchPadsPresence : Behaviour
{
    public SceneObject? pads;
    public InputManager3? manager;

    /// <summary>The lower part of the screen, as a fraction of its height, where a mouse press brings the pads.</summary>
    public float lowerArea = 0.5f;

    private int appliedType = int.MinValue;

    public bool Shown { get; private set; }

    public static bool IsTouchType(int type) =>
        type is (int)ControlTypeEnum.Accelerometr or (int)ControlTypeEnum.Arrows or (int)ControlTypeEnum.SteeringWheel;

    public void Show(bool shown)
    {
        Shown = shown;
        if (pads != null && !pads.IsDestroyed && pads.ActiveSelf != shown) pads.SetActive(shown);
    }

    protected override void OnStart() => FollowControlType();

    protected override void OnUpdate()
    {
        FollowControlType();
        var world = SceneObject.World;
        if (DeviceDriving.Pressed(KeyMap.Of(world)))
        {
            Show(false);
            return;
        }
        if (Shown) return;
        var state = world.GetSystem<InputSystem>().State;
        foreach (var touch in state.Touches)
        {
            if (touch.FingerId != 0 && touch.Phase == TouchPhase.Began)
            {
                Show(true);
                return;
            }
        }
        if (state.GetMouseButtonDown(0) && state.MousePosition.Y < state.ScreenSize.Y * lowerArea &&
            !world.GetSystem<UISystem>().IsPointerOverUI(0))
            Show(true);
    }

    private void FollowControlType()
    {
        int type = manager != null && !manager.IsDestroyed ? manager.controlType : -1;
        if (type == appliedType) return;
        appliedType = type;
        Show(IsTouchType(type));
    }
}
