using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>
/// Feeds the walker every frame from its two touch zones (move and aim) and a jump button; on desktop also from
/// WASD or the arrows, the gamepad's sticks, dragging with the right mouse button to look, Space or the pad's A to
/// jump and Shift to run.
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

    public Key[] forwardKeys = { Key.W, Key.UpArrow };
    public Key[] backKeys = { Key.S, Key.DownArrow };
    public Key[] leftKeys = { Key.A, Key.LeftArrow };
    public Key[] rightKeys = { Key.D, Key.RightArrow };
    public Key jumpKey = Key.Space;
    public Key runKey = Key.LeftShift;
    public GamepadButton jumpButton = GamepadButton.A;

    /// <summary>Speed multiplier while the run key is held.</summary>
    public float runMultiplier = 1.8f;

    /// <summary>Mouse button that looks around while held and dragged anywhere on the screen (1 = right).</summary>
    public int mouseLookButton = 1;

    /// <summary>Look turn per frame at full deflection of the right stick, in the same units as the aim drag.</summary>
    public float stickLookSpeed = 0.25f;

    /// <summary>Set while the on-screen jump button is held.</summary>
    public bool JumpButton { get; set; }

    protected override void OnStart() => FPSmotor ??= GetComponent<FPSController>();

    protected override void OnUpdate()
    {
        var walker = FPSmotor;
        if (walker == null || walker.IsDestroyed) return;

        var drag = touchAim != null && !touchAim.IsDestroyed ? touchAim.DragDirection : Vector2.Zero;
        if (Input.GetMouseButton(mouseLookButton) && !Input.GetMouseButtonDown(mouseLookButton)) drag += Input.State.MouseDelta;
        var aim = new Vector2(drag.X * TouchSensMult, -drag.Y * TouchSensMult);
        aim += new Vector2(Input.GetGamepadAxis(GamepadAxis.RightX), Input.GetGamepadAxis(GamepadAxis.RightY)) * stickLookSpeed;
        walker.mouseDirection = aim;

        var m = touchMove != null && !touchMove.IsDestroyed ? touchMove.TouchDirection : Vector2.Zero;
        var keys = new Vector2((AnyHeld(rightKeys) ? 1f : 0f) - (AnyHeld(leftKeys) ? 1f : 0f),
            (AnyHeld(forwardKeys) ? 1f : 0f) - (AnyHeld(backKeys) ? 1f : 0f));
        if (keys != Vector2.Zero) m = Vector2.Normalize(keys);
        var stick = new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX), Input.GetGamepadAxis(GamepadAxis.LeftY));
        if (stick != Vector2.Zero) m = stick;
        walker.Move(new Vector3(m.X, 0f, m.Y));

        walker.Jump(JumpButton || Input.GetKey(jumpKey) || Input.GetGamepadButton(jumpButton));
        if (Input.GetKey(runKey)) walker.Boost(runMultiplier);
    }

    protected override void OnDisable() => JumpButton = false;

    private static bool AnyHeld(Key[] keys)
    {
        foreach (var k in keys)
        {
            if (Input.GetKey(k)) return true;
        }
        return false;
    }
}
