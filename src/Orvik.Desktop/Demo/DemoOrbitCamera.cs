/*
 * Holds a camera on a sphere around Target, described by Yaw, Pitch and Distance. Each update
 * changes these three from keys, gamepad, wheel and touches, and Place then rebuilds position and
 * view direction from them alone.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.UI;

namespace Orvik.Desktop.Demo;

/// <summary>Circles the camera around a point: Q/E or the right stick turn, W/S or the wheel zoom, a mouse drag outside the UI turns too.</summary>
public sealed class DemoOrbitCamera : Behaviour
{
    public Vector3 Target { get; set; }

    public float Distance { get; set; } = 9f;

    public float Yaw { get; set; } = 25f;

    public float Pitch { get; set; } = 18f;

    protected override void OnStart() => Place();

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        float turn = 0f;
        if (Input.GetKey(Key.Q)) turn -= 1f;
        if (Input.GetKey(Key.E)) turn += 1f;
        turn += Input.GetGamepadAxis(GamepadAxis.RightX);
        // Keys and stick give a rate, so dt scales them: Q held for half a second takes 30 off
        // Yaw.
        Yaw += turn * 60f * dt;
        // Stopping at 80 keeps the view off the vertical, where LookAt has no clear up direction.
        Pitch = Math.Clamp(Pitch - Input.GetGamepadAxis(GamepadAxis.RightY) * 40f * dt, 3f, 80f);
        float zoom = -Input.MouseScroll;
        if (Input.GetKey(Key.W)) zoom -= 4f * dt;
        if (Input.GetKey(Key.S)) zoom += 4f * dt;
        Distance = Math.Clamp(Distance + zoom, 3f, 40f);
        var ui = SceneObject.World.FindSystem<UISystem>();
        foreach (var t in Input.Touches)
        {
            if (t.Phase == TouchPhase.Moved && ui != null && !ui.IsPointerOverUI(t.FingerId))
            {
                Yaw += t.DeltaPosition.X * 0.3f;
                Pitch = Math.Clamp(Pitch - t.DeltaPosition.Y * 0.2f, 3f, 80f);
            }
        }
        Place();
    }

    private void Place()
    {
        var rot = MathUtil.Euler(Pitch, Yaw, 0f);
        // Steps back from Target along the rotated Z axis: with Pitch and Yaw at 0 the camera sits
        // at Target minus Distance on Z.
        Transform.Position = Target - Vector3.Transform(Vector3.UnitZ, rot) * Distance;
        Transform.LookAt(Target);
    }
}
