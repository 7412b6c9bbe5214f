/*
 * Checks how KeyMap turns keys, pad buttons and axes into the pressed, held and released state of
 * an action, and how its bindings are changed and reset. Apply writes events into the input state,
 * rig.Step runs the frame in which the map sees them, and Seen or a direct query reads the result,
 * so that order has to be kept. A fresh rig per test keeps bindings and held keys from leaking
 * into the next one.
 */
using Orvik.Game.Controls;
using Orvik.Platform.Input;

namespace Orvik.Game.Tests.Controls;

public class KeyMapTests : IDisposable
{
    private readonly ControlsRig rig = new();
    private readonly KeyMap map;

    public KeyMapTests() => map = KeyMap.Of(rig.Host.World);

    public void Dispose() => rig.Dispose();

    /// <summary>Events for one frame: "W+" presses, "W-" lets go, "RT=0.8" moves an axis; frames separated by '|'.</summary>
    private void Apply(string frame)
    {
        var s = rig.Input.State;
        foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (e.Contains('='))
            {
                // An unknown axis name throws, so a typo in a test row fails instead of passing as
                // a frame without input.
                var axis = e[..e.IndexOf('=')] switch { "RT" => GamepadAxis.RightTrigger, "LX" => GamepadAxis.LeftX, var a => throw new ArgumentException(a) };
                s.SetGamepadConnected(true);
                s.SetGamepadAxis(axis, float.Parse(e[(e.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }
            bool down = e[^1] == '+';
            string name = e[..^1];
            if (name == "PadA")
            {
                s.SetGamepadConnected(true);
                s.SetGamepadButton(GamepadButton.A, down);
            }
            else s.SetKey(Enum.Parse<Key>(name), down);
        }
    }

    private string Seen(InputAction a)
    {
        // The letters can combine: a key tapped within one frame gives PR without H. A frame with
        // no state gives a dash, so it still counts in the joined text.
        string t = (map.WasPressed(a) ? "P" : "") + (map.IsHeld(a) ? "H" : "") + (map.WasReleased(a) ? "R" : "");
        return t.Length > 0 ? t : "-";
    }

    [Theory]
    [InlineData(InputAction.Throttle, "W+ | UpArrow+ | W- | UpArrow- | ", "PH H H R -")] // a second key of a held action is no new press
    [InlineData(InputAction.EnterCar, "E+ E- | ", "PR -")] // pressed and let go between two frames
    [InlineData(InputAction.Handbrake, "PadA+ | PadA- Space+ | Space- | ", "PH H R -")] // hand-over between bindings
    [InlineData(InputAction.Throttle, "RT=0.3 | RT=0.8 | RT=0.9 | RT=0 | ", "- PH H R -")] // an axis counts past its press point
    [InlineData(InputAction.SteerLeft, "LX=-0.9 | LX=0.9 | ", "PH R -")] // the other half of a stick lets go
    public void AnActionIsPressedHeldAndReleasedAsAWhole(InputAction action, string frames, string expected)
    {
        rig.Step(); // the map is there before the first frame that matters
        var seen = new List<string>();
        // The text after the last bar is a frame without events; its dash proves that R lasts one
        // frame.
        foreach (var frame in frames.Split('|'))
        {
            Apply(frame);
            rig.Step();
            seen.Add(Seen(action));
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void RebindingChangesWhatAnActionListensToAndDefaultsComeBack()
    {
        Assert.False(map.Rebind(InputAction.Horn, Key.J, Key.K)); // Horn has no J
        Assert.True(map.Rebind(InputAction.Horn, Key.H, GamepadButton.Y));
        Assert.Equal(new InputBinding[] { GamepadButton.Y }, map.Bindings(InputAction.Horn));
        // Counting starts after the Rebind calls, so the 2 expected below is one for Bind and one
        // for ResetToDefaults, although the reset restores both Horn and Pause.
        int changes = 0;
        map.Changed += () => changes++;

        map.Bind(InputAction.Pause, Key.P, Key.Pause);
        Apply("Escape+");
        rig.Step();
        Assert.False(map.WasPressed(InputAction.Pause));
        Apply("Escape- P+");
        rig.Step();
        Assert.True(map.WasPressed(InputAction.Pause));

        map.ResetToDefaults();
        Assert.Equal(KeyMap.Defaults(InputAction.Horn), map.Bindings(InputAction.Horn));
        Assert.Equal(KeyMap.Defaults(InputAction.Pause), map.Bindings(InputAction.Pause));
        Assert.Equal(2, changes);
    }

    [Fact]
    public void EmulatedTiltFollowsTheSteeringBindings()
    {
        // Bind replaces the whole list, so D has to leave the tilt at exactly 0 and K alone pushes
        // it.
        map.Bind(InputAction.SteerRight, Key.K);
        Apply("D+");
        rig.StepSeconds(0.2f);
        Assert.Equal(0f, Orvik.Platform.Input.Input.Acceleration.X);
        Apply("D- K+");
        rig.StepSeconds(0.2f);
        Assert.True(Orvik.Platform.Input.Input.Acceleration.X > 0.5f);
    }
}
