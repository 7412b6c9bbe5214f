/*
 * Tests the first-person walker: moving, jumping, looking, the camera height and the weapon in
 * hand. NewWalker assembles body, head camera and weapons, and StandingWalker adds ground and lets
 * the body settle. Input comes from keys, mouse, pad or touch zones through the rig, or straight
 * through Aim, and the results are read from the motor's position and heading. The look angles
 * come in pairs: the rotationXtemp and rotationYtemp fields hold the wanted angle, and rotationX
 * and rotationY follow it over several frames, which is why many tests step on after the input
 * ends.
 */
using System.Numerics;
using Orvik.Game.Controls;
using Orvik.Game.Controls.Ui;
using Orvik.Platform.Characters;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Tests.Controls;

public class WalkerTests : IDisposable
{
    private readonly ControlsRig rig = new();

    public void Dispose() => rig.Dispose();

    private sealed class Walker
    {
        public required FPSController Controller { get; init; }
        public required FPSInputController Input { get; init; }
        public required CharacterMotor Motor { get; init; }
        public required Camera Camera { get; init; }
        public required SceneObject[] Weapons { get; init; }
        /// <summary>
        /// Read from the motor at each call, so a test has to copy it before moving to have
        /// something to compare with.
        /// </summary>
        public Vector3 Feet => Motor.Transform.Position;
    }

    private static Walker NewWalker(string name = "Walker", int weapons = 3)
    {
        var obj = new SceneObject(name);
        var motor = obj.AddComponent<CharacterMotor>();
        var head = new SceneObject("Head", obj.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var camera = head.AddComponent<Camera>();
        var container = new SceneObject("Weapons", head.Transform);
        // The position under the container is the weapon number: ChangeWeapon(2) is expected to
        // show the third child, Weapon2.
        var guns = Enumerable.Range(0, weapons).Select(i => new SceneObject("Weapon" + i, container.Transform)).ToArray();
        var controller = obj.AddComponent<FPSController>(c =>
        {
            c.weaponContainer = container.Transform;
            // A fixed seed makes whatever the controller draws at random repeat from run to run.
            c.random = new Random(7);
        });
        var input = obj.AddComponent<FPSInputController>();
        return new Walker { Controller = controller, Input = input, Motor = motor, Camera = camera, Weapons = guns };
    }

    private Walker StandingWalker()
    {
        // The ground has to exist before the frames run, or the walker would fall. The ten frames
        // let it come to rest, so that height checks start near 0.
        ControlsRig.Ground();
        var walker = NewWalker();
        rig.Step(10);
        return walker;
    }

    /// <summary>
    /// The length is capped at 1 and squared, then the vector is turned: half a stick gives 0.25,
    /// and forward at yaw 90 becomes (1, 0, 0). A zero request has to stay zero, with no division
    /// by its length.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0f, 0.25f, 0f, 0f)] // quadratic response
    [InlineData(2f, 0f, 0f, 0f, 1f, 0f, 0f)] // more than a full stick is a full stick
    [InlineData(0f, 0f, 1f, 90f, 1f, 0f, 0f)] // turned by the heading
    [InlineData(0f, 0f, 1f, -90f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 30f, 0f, 0f, 0f)]
    public void MoveRequestIsSquaredAndTurnedByTheHeading(float x, float y, float z, float yaw, float ex, float ey, float ez)
    {
        var v = FPSController.MoveResponse(new Vector3(x, y, z), MathUtil.Euler(0f, yaw, 0f));
        Assert.Equal(ex, v.X, 4);
        Assert.Equal(ey, v.Y, 4);
        Assert.Equal(ez, v.Z, 4);
    }

    [Fact]
    public void LookingDownDoesNotSlowTheWalk()
    {
        // With the pitch of 50° left in, the level part of the step would shrink to cos 50° =
        // 0.64. The full length of 1 shows that only the yaw is used.
        var v = FPSController.MoveResponse(Vector3.UnitZ, MathUtil.Euler(50f, 0f, 0f));
        Assert.Equal(1f, v.Length(), 4);
        Assert.Equal(0f, v.Y, 4);
    }

    [Fact]
    public void KeysWalkTheWalkerAndShiftRunsFaster()
    {
        var walker = StandingWalker();
        var start = walker.Feet;
        rig.Input.KeyDown(Key.W);
        rig.StepSeconds(1f);
        float walked = walker.Feet.Z - start.Z;
        // The lower limit leaves room for the start from standstill within the measured second.
        Assert.InRange(walked, 3f, 3.6f); // 3.5 m/s
        Assert.InRange(walker.Feet.Y, -0.05f, 0.05f);

        rig.Input.KeyDown(Key.LeftShift);
        // W stays down throughout, so the second distance starts at walking speed and differs from
        // the first through Shift.
        var before = walker.Feet;
        rig.StepSeconds(1f);
        float ran = walker.Feet.Z - before.Z;
        Assert.True(ran > 1.5f * walked, $"ran {ran} walked {walked}");

        rig.Input.KeyUp(Key.LeftShift);
        rig.StepSeconds(4f);
        Assert.InRange(walker.Motor.SpeedMultiplier, 1f, 1.05f); // the boost fades back
    }

    [Fact]
    public void AReboundKeyWalksAndTheSticksWalkAndLook()
    {
        var walker = StandingWalker();
        // Bind replaces the default key, so A must no longer move the walker while J does.
        KeyMap.Of(rig.Host.World).Bind(InputAction.WalkLeft, Key.J);
        rig.Input.KeyDown(Key.A);
        rig.StepSeconds(0.5f);
        Assert.InRange(walker.Feet.X, -0.1f, 0.1f);
        rig.Input.KeyUp(Key.A);
        rig.Input.KeyDown(Key.J);
        rig.StepSeconds(1f);
        Assert.True(walker.Feet.X < -2.5f, "feet " + walker.Feet);
        rig.Input.KeyUp(Key.J);
        rig.StepSeconds(0.5f);

        var before = walker.Feet;
        var s = rig.Input.State;
        s.SetGamepadConnected(true);
        s.SetGamepadAxis(GamepadAxis.LeftY, 1f);
        s.SetGamepadAxis(GamepadAxis.RightX, 1f);
        rig.StepSeconds(0.5f);
        // The right stick turns the walker while the left one moves it, so the path bends; the
        // distance is compared instead of a single axis.
        Assert.True(Vector3.Distance(walker.Feet, before) > 1f, "feet " + walker.Feet);
        Assert.True(walker.Controller.rotationXtemp > 0f);
    }

    [Fact]
    public void SpaceJumpsAndTheWalkerLandsAgain()
    {
        var walker = StandingWalker();
        rig.Input.KeyDown(Key.Space);
        rig.Step(2);
        rig.Input.KeyUp(Key.Space);
        float highest = 0f;
        // Ninety frames are a second and a half. Rising 1 m from 4.5 m/s takes about 0.44 s and
        // falling the same again, so the walker is down well before the loop ends.
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            highest = MathF.Max(highest, walker.Feet.Y);
        }
        Assert.True(highest > 0.7f, "peak " + highest); // 4.5 m/s up: about 1 m
        Assert.True(walker.Motor.IsGrounded);
        Assert.InRange(walker.Feet.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void TouchZonesMoveAndTurnTheWalker()
    {
        var walker = StandingWalker();
        var controls = WalkerControlsBuilder.Build(rig.Canvas.Transform, walker.Input);
        rig.Step();

        // Stick: press in the left half and push up by more than the stick radius.
        var press = new Vector2(300, 300);
        rig.Input.PointerDown(press);
        rig.Step();
        rig.Input.PointerMove(press + new Vector2(0, 150));
        rig.StepSeconds(1f);
        Assert.True(controls.MoveZone.IsTouched);
        // The finger is dragged 150 px, yet the direction has length 1: a longer pull does not
        // walk faster.
        Assert.Equal(1f, controls.MoveZone.TouchDirection.Length(), 3);
        Assert.True(walker.Feet.Z > 2.5f, "feet " + walker.Feet);
        rig.Input.PointerUp();
        rig.Step();
        Assert.False(controls.MoveZone.IsTouched);

        // Look: drag right on the right half turns right.
        rig.Input.PointerDown(new Vector2(900, 360));
        rig.Step();
        for (int i = 1; i <= 10; i++)
        {
            rig.Input.PointerMove(new Vector2(900 + 20 * i, 360));
            rig.Step();
        }
        rig.Input.PointerUp();
        rig.StepSeconds(1f);
        // Ten moves of 20 px are 200 px, which makes 150 degrees. The second of frames before this
        // lets the followed angle catch up with the wanted one.
        Assert.Equal(200f * 0.05f * 15f, walker.Controller.rotationX, 0); // pixels × touch sensitivity × look sensitivity
        Assert.True(walker.Motor.Transform.Forward.X > 0.5f);
    }

    [Fact]
    public void RightMouseDragLooksAroundAnywhere()
    {
        var walker = StandingWalker();
        // Sets a starting point for the cursor, so that the next move is a known 100 px and not a
        // jump from an unknown place.
        rig.Input.State.SetMousePosition(new Vector2(300, 300));
        rig.Step();
        rig.Input.State.SetMousePosition(new Vector2(400, 300)); // moving without the button does nothing
        rig.StepSeconds(0.5f);
        Assert.Equal(0f, walker.Controller.rotationXtemp);

        rig.Input.State.SetMouseButton(1, true);
        rig.Step();
        rig.Input.State.SetMousePosition(new Vector2(440, 300));
        rig.Step();
        rig.Input.State.SetMouseButton(1, false);
        rig.StepSeconds(1f);
        // Only the 40 px moved with the button down count, giving 30 degrees; the earlier 100 px
        // would have added 75.
        Assert.Equal(40f * 0.05f * 15f, walker.Controller.rotationX, 0);
    }

    [Fact]
    public void JumpButtonOnScreenJumps()
    {
        var walker = StandingWalker();
        var controls = WalkerControlsBuilder.Build(rig.Canvas.Transform, walker.Input);
        rig.Step();
        rig.Input.Click(ControlsRig.Centre(controls.JumpButton));
        rig.Step(10);
        Assert.True(walker.Feet.Y > 0.2f);
    }

    [Fact]
    public void CameraSettlesSlightlyAboveItsRestHeightWhileStanding()
    {
        var walker = StandingWalker();
        rig.StepSeconds(5f);
        var p = walker.Camera.Transform.LocalPosition;
        Assert.Equal(1.6f + 0.3f, p.Y, 2);
        Assert.Equal(0f, p.X, 2);
    }

    /// <summary>
    /// An angle beyond a full turn is brought back by 360 before the limits apply: -400 becomes
    /// -40, which is in range, whereas clamping first would give -60.
    /// </summary>
    [Theory]
    [InlineData(-400f, -60f, 60f, -40f)]
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(80f, -60f, 60f, 60f)]
    [InlineData(-20f, -60f, 60f, -20f)]
    public void ClampAngleWrapsOnceThenClamps(float angle, float min, float max, float result) =>
        Assert.Equal(result, FPSController.ClampAngle(angle, min, max));

    [Fact]
    public void YawReachingAFullTurnStartsAgainFromZero()
    {
        var walker = StandingWalker();
        // At 1 the followed angle reaches the wanted one within a single frame, so the exact
        // values can be checked without waiting.
        walker.Controller.delayMouse = 1f;
        walker.Controller.rotationXtemp = 359f;
        rig.Step();
        Assert.Equal(359f, walker.Controller.rotationX, 3);
        walker.Controller.rotationXtemp = 361f;
        rig.Step();
        // Both angles go to 0 together and the extra degree is dropped. If only one were reset,
        // the view would spin back through a whole turn to catch up.
        Assert.Equal((0f, 0f), (walker.Controller.rotationX, walker.Controller.rotationXtemp));
    }

    [Fact]
    public void PitchIsLimitedAndItsWantedValueToo()
    {
        var walker = StandingWalker();
        // Aim stays in force until it is called again, so this pushes upwards for twenty frames,
        // far past the limit.
        walker.Controller.Aim(new Vector2(0f, 10f));
        rig.Step(20);
        walker.Controller.Aim(Vector2.Zero);
        rig.Step(60);
        Assert.Equal(60f, walker.Controller.rotationY, 3);
        // The wanted angle has to stop at 60 too. If it ran on, looking down again would first
        // have to undo the excess and the view would seem stuck.
        Assert.Equal(60f, walker.Controller.rotationYtemp, 3);
        Assert.True(walker.Motor.Transform.Forward.Y > 0.8f); // looking up
    }

    [Fact]
    public void TurnedToAHeadingTheWalkerKeepsItAndLooksLevel()
    {
        var walker = StandingWalker();
        // Turning and tilting first gives FaceAlong old angles to overwrite; from a fresh walker,
        // leftovers would not show.
        walker.Controller.Aim(new Vector2(4f, 3f));
        rig.Step(10);
        walker.Controller.Aim(Vector2.Zero);
        rig.Step(30);

        var east = MathUtil.Euler(20f, 90f, 0f);
        walker.Controller.FaceAlong(east);
        // Thirty frames without input show that the heading is kept and not pulled back to the
        // earlier aim.
        rig.Step(30);
        var forward = walker.Motor.Transform.Forward;
        var wanted = Vector3.Transform(Vector3.UnitZ, FPSController.YawOnly(east));
        // A dot product above 0.999 allows less than 3° of error. The 20° pitch of the given
        // rotation, if it were kept, would yield only about 0.94.
        Assert.True(Vector3.Dot(forward, wanted) > 0.999f, "facing " + forward + ", wanted " + wanted);
    }

    [Fact]
    public void WeaponChangesReachEveryActiveWalker()
    {
        ControlsRig.Ground();
        var a = NewWalker("A");
        var b = NewWalker("B");
        var parked = NewWalker("Parked");
        rig.Step();
        Assert.All(a.Weapons.Concat(b.Weapons), w => Assert.False(w.ActiveSelf));
        // Disabling the controller takes this walker out of the shared weapon change; it has to
        // keep WEAPON_NONE while the others switch.
        parked.Controller.Enabled = false;

        // A static call that has to reach A and B without either being named, and before another
        // frame runs.
        FPSController.ChangeWeapon(2);
        Assert.Equal(new[] { false, false, true }, a.Weapons.Select(w => w.ActiveSelf));
        Assert.Equal(new[] { false, false, true }, b.Weapons.Select(w => w.ActiveSelf));
        Assert.Equal(2, b.Controller.Weapon);
        Assert.Equal(FPSController.WEAPON_NONE, parked.Controller.Weapon);

        FPSController.OnWeaponThrown();
        Assert.All(a.Weapons.Concat(b.Weapons), w => Assert.False(w.ActiveSelf));
        Assert.Equal(FPSController.WEAPON_NONE, a.Controller.Weapon);
    }

    [Fact]
    public void SharedEventNamesItsSender()
    {
        var walker = StandingWalker();
        var heard = new List<(FPSController.FPSEvent, FPSController)>();
        walker.Controller.onFPSEvent += (e, sender) => heard.Add((e, sender));
        walker.Controller.ShareFPSEvent(FPSController.FPSEvent.HIT_MELLE);
        // Comparing the whole list also checks that the event is raised once and not repeated.
        Assert.Equal(new[] { (FPSController.FPSEvent.HIT_MELLE, walker.Controller) }, heard);
    }
}
