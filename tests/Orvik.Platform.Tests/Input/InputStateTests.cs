/*
 * Feeds raw key, mouse, gamepad and sensor changes into the input state and checks what a game
 * reads after the next frame. Changes made between frames are gathered and become visible on Step,
 * which also works out the down and up edges, touch phases and deadzones. Hence the pattern
 * throughout: change the input, step, then read. The frame time is 0.02 s, on which the tilt
 * figures depend.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Platform.Tests.Input;

public class InputStateTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    private readonly InputSimulator player;

    /// <summary>
    /// Built here because a field initializer can't refer to another instance field such as host.
    /// </summary>
    public InputStateTests() => player = new InputSimulator(host);

    public void Dispose() => host.Dispose();

    [Fact]
    public void AKeyIsDownOnItsFirstFrameHeldWhileHeldAndUpOnce()
    {
        var seen = new List<string>();
        // Records down/held/up in that order, read through the static Input class as a game would.
        void Note() => seen.Add($"{Orvik.Platform.Input.Input.GetKeyDown(Key.W)}/{Orvik.Platform.Input.Input.GetKey(Key.W)}/{Orvik.Platform.Input.Input.GetKeyUp(Key.W)}");
        player.KeyDown(Key.W);
        host.Step(); Note();
        host.Step(); Note();
        player.KeyUp(Key.W);
        host.Step(); Note();
        host.Step(); Note();
        Assert.Equal(new[] { "True/True/False", "False/True/False", "False/False/True", "False/False/False" }, seen);
    }

    public static TheoryData<string> Devices => new() { "key", "mouse button", "gamepad button" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void APressAndReleaseBetweenTwoFramesIsSeenAsBothDownAndUpInTheNextFrame(string device)
    {
        var s = player.State;
        // A disconnected gamepad reports nothing, so its buttons would never show as pressed
        // without this.
        s.SetGamepadConnected(true);
        void Set(bool held)
        {
            switch (device)
            {
                case "key": s.SetKey(Key.E, held); break;
                case "mouse button": s.SetMouseButton(0, held); break;
                default: s.SetGamepadButton(GamepadButton.A, held); break;
            }
        }
        string Seen() => device switch
        {
            "key" => $"{s.GetKeyDown(Key.E)}/{s.GetKey(Key.E)}/{s.GetKeyUp(Key.E)}",
            "mouse button" => $"{s.GetMouseButtonDown(0)}/{s.GetMouseButton(0)}/{s.GetMouseButtonUp(0)}",
            _ => $"{s.GetGamepadButtonDown(GamepadButton.A)}/{s.GetGamepadButton(GamepadButton.A)}/{s.GetGamepadButtonUp(GamepadButton.A)}",
        };

        var seen = new List<string>();
        // No frame sees the key held, yet neither edge may be lost: down and up are both true
        // while held is false.
        Set(true); Set(false);
        host.Step(); seen.Add(Seen());
        host.Step(); seen.Add(Seen());
        // Held, then let go and pressed again between frames: still held, and both edges are seen.
        Set(true);
        host.Step(); seen.Add(Seen());
        // The key ends up held as before, so comparing only the states at each frame would miss
        // this; the expected True/True/True needs both edges remembered.
        Set(false); Set(true);
        host.Step(); seen.Add(Seen());
        host.Step(); seen.Add(Seen());
        Assert.Equal(new[] { "True/False/True", "False/False/False", "True/True/False", "True/True/True", "False/True/False" }, seen);
    }

    [Fact]
    public void TheMouseIsFingerZeroAndCtrlAddsAMirroredSecondFinger()
    {
        var s = player.State;
        s.ScreenSize = new Vector2(1000, 600);
        player.PointerDown(new Vector2(300, 200));
        host.Step();
        Assert.Equal(new[] { new Touch(0, new Vector2(300, 200), Vector2.Zero, TouchPhase.Began) }, s.Touches);

        player.KeyDown(Key.LeftControl);
        player.PointerMove(new Vector2(320, 200));
        // The second finger mirrors the pointer through the screen centre: (1000 - 320, 600 - 200)
        // = (680, 400). It starts now, so it has phase Began and no delta, although the pointer
        // moved.
        host.Step();
        Assert.Equal(new[]
        {
            new Touch(0, new Vector2(320, 200), new Vector2(20, 0), TouchPhase.Moved),
            new Touch(1, new Vector2(680, 400), Vector2.Zero, TouchPhase.Began),
        }, s.Touches);

        host.Step();
        Assert.All(s.Touches, t => Assert.Equal(TouchPhase.Stationary, t.Phase));

        player.PointerUp();
        // Letting go ends both fingers, though Ctrl is still down. Ended touches stay listed for
        // one frame and are gone after the next.
        host.Step();
        Assert.Equal(new[] { TouchPhase.Ended, TouchPhase.Ended }, s.Touches.Select(t => t.Phase));
        host.Step();
        Assert.Empty(s.Touches);
    }

    /// <summary>
    /// The deadzone applies to the length of the stick vector and the rest is stretched to reach 1:
    /// (0.575 - 0.15) / 0.85 = 0.5. The vector (0.6, 0.8) has length 1 and so stays as it is;
    /// treating each axis alone would give about (0.53, 0.76).
    /// </summary>
    [Theory]
    [InlineData(0.10f, 0f, 0f, 0f)]        // inside the deadzone
    [InlineData(0.575f, 0f, 0.5f, 0f)]     // halfway between the deadzone edge and full
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]   // full tilt diagonally keeps its direction
    public void SticksHaveARadialDeadzone(float x, float y, float expectedX, float expectedY)
    {
        var s = player.State;
        s.SetGamepadConnected(true);
        s.SetGamepadAxis(GamepadAxis.LeftX, x);
        s.SetGamepadAxis(GamepadAxis.LeftY, y);
        host.Step();
        Assert.Equal(expectedX, s.GetGamepadAxis(GamepadAxis.LeftX), 3);
        Assert.Equal(expectedY, s.GetGamepadAxis(GamepadAxis.LeftY), 3);
    }

    [Fact]
    public void ADisconnectedGamepadReportsNothing()
    {
        var s = player.State;
        s.SetGamepadConnected(true);
        s.SetGamepadButton(GamepadButton.A, true);
        s.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        host.Step();
        Assert.True(s.GetGamepadButtonDown(GamepadButton.A));
        Assert.Equal(1f, s.GetGamepadAxis(GamepadAxis.RightTrigger));
        // Unplugging counts as letting go: a held button gives its up edge on the next frame and
        // the axes drop to 0.
        s.SetGamepadConnected(false);
        host.Step();
        Assert.False(s.GetGamepadButton(GamepadButton.A));
        Assert.True(s.GetGamepadButtonUp(GamepadButton.A));
        Assert.Equal(0f, s.GetGamepadAxis(GamepadAxis.RightTrigger));
    }

    [Fact]
    public void HeldArrowKeysLeanTheEmulatedDeviceGraduallyAndItComesBack()
    {
        // 4 g per second at 0.02 s a frame: 0.08 g a frame.
        player.KeyDown(Key.RightArrow);
        host.Step(5);
        Assert.Equal(0.4f, Orvik.Platform.Input.Input.Acceleration.X, 3);
        // Twenty more frames would add 1.6 g, but the lean stops at 1.
        host.Step(20);
        Assert.Equal(1f, Orvik.Platform.Input.Input.Acceleration.X, 3);
        player.KeyUp(Key.RightArrow);
        player.KeyDown(Key.A);
        // Going from 1 to -1 is 2 g, which takes exactly 2 / 0.08 = 25 frames.
        host.Step(25);
        Assert.Equal(-1f, Orvik.Platform.Input.Input.Acceleration.X, 3);
        player.KeyUp(Key.A);
        // Twelve frames would leave 0.04 g; the thirteenth reaches 0 and must not overshoot.
        host.Step(13);
        Assert.Equal(0f, Orvik.Platform.Input.Input.Acceleration.X, 3);
        Assert.Equal(-1f, Orvik.Platform.Input.Input.Acceleration.Y, 3);
    }

    [Fact]
    public void ARealSensorReplacesTheEmulation()
    {
        // Once a sensor value is set, the arrow key has no influence on the reading.
        player.State.SetSensorAcceleration(new Vector3(0.3f, -0.9f, -0.1f));
        player.KeyDown(Key.LeftArrow);
        host.Step();
        Assert.Equal(new Vector3(0.3f, -0.9f, -0.1f), Orvik.Platform.Input.Input.Acceleration);
    }
}
