using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>
/// Feeds the walker every frame from its two touch zones (move and aim) and a jump button; on desktop also from
/// the <see cref="KeyMap"/>'s walking and looking actions (keys and the sticks) and dragging with the right mouse
/// button to look. Moving, jumping and running are read in the input phase, so the walker's motor gets them
/// in the same frame's physics steps; looking is read in the frame update, after the touch zones have taken their drag.
/// </summary>
public sealed class FPSInputController : Behaviour
{
    public FPSController? FPSmotor;
    public TouchZone? touchMove;
    public TouchZone? touchAim;

    /// <summary>The jump button's picture.</summary>
    public Image? ImgButton;

    /// <summary>Look turn per pixel of drag on the aim zone.</summary>
    public float TouchSensMult = 0.05f;

    /// <summary>Speed multiplier while the run key is held.</summary>
    public float runMultiplier = 1.8f;

    /// <summary>Mouse button that looks around while held and dragged anywhere on the screen (1 = right).</summary>
    public int mouseLookButton = 1;

    /// <summary>Look turn per frame at full deflection of the right stick, in the same units as the aim drag.</summary>
    public float stickLookSpeed = 0.25f;

    /// <summary>Set while the on-screen jump button is held.</summary>
    public bool JumpButton { get; set; }

    protected override void OnStart() => FPSmotor ??= GetComponent<FPSController>();

    protected override void OnInput()
    {
        var walker = FPSmotor;
        if (walker == null || walker.IsDestroyed) return;

        var map = KeyMap.Of(SceneObject.World);
        var m = touchMove != null && !touchMove.IsDestroyed ? touchMove.TouchDirection : Vector2.Zero;
        var keys = new Vector2(Held(map, InputAction.WalkRight) - Held(map, InputAction.WalkLeft),
            Held(map, InputAction.WalkForward) - Held(map, InputAction.WalkBack));
        if (keys != Vector2.Zero) m = Vector2.Normalize(keys);
        var stick = new Vector2(map.AxisValue(InputAction.WalkRight) - map.AxisValue(InputAction.WalkLeft),
            map.AxisValue(InputAction.WalkForward) - map.AxisValue(InputAction.WalkBack));
        if (stick != Vector2.Zero) m = stick;
        walker.Move(new Vector3(m.X, 0f, m.Y));

        walker.Jump(JumpButton || map.IsHeld(InputAction.Jump));
        if (map.IsHeld(InputAction.Run)) walker.Boost(runMultiplier);
    }

    protected override void OnUpdate()
    {
        var walker = FPSmotor;
        if (walker == null || walker.IsDestroyed) return;

        var drag = touchAim != null && !touchAim.IsDestroyed ? touchAim.DragDirection : Vector2.Zero;
        if (Input.GetMouseButton(mouseLookButton) && !Input.GetMouseButtonDown(mouseLookButton)) drag += Input.State.MouseDelta;
        var aim = new Vector2(drag.X * TouchSensMult, -drag.Y * TouchSensMult);
        var map = KeyMap.Of(SceneObject.World);
        aim += new Vector2(map.Value(InputAction.LookRight) - map.Value(InputAction.LookLeft),
            map.Value(InputAction.LookUp) - map.Value(InputAction.LookDown)) * stickLookSpeed;
        walker.mouseDirection = aim;
    }

    protected override void OnDisable() => JumpButton = false;

    private static float Held(KeyMap map, InputAction action) => map.IsHeld(action) ? 1f : 0f;
}
