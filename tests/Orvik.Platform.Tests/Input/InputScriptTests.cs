/*
 * Plays a text script of timed input against a headless host and checks what the input state shows
 * frame by frame. The constructor parses one script that the playback test steps through, while
 * the theory parses its own faulty lines and looks only at the errors. Each script line begins
 * with the frame in which it acts, counted from 1.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Platform.Tests.Input;

public class InputScriptTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputState state;

    public InputScriptTests()
    {
        var system = host.World.GetSystem<InputSystem>();
        state = system.State;
        // The height matters to the script: its y runs down from the top while touch positions run
        // up from the bottom, so y = 100 becomes 720 - 100 = 620.
        state.ScreenSize = new Vector2(1280, 720);
        // Blank lines and text after # are ignored, and key names match in any case, as the w on
        // frame 4 shows.
        system.Script = InputScript.Parse(@"
# steer, click the middle, drag along the bottom
2 key down W
4 key up w
5 click 640 100      # 100 from the top
8 drag 100 700 300 700 2
12 text Hi there
13 pad axis LeftX 0.9
");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void AScriptPlaysItsActionsOnTheirFrames()
    {
        var log = new List<string>();
        // Frame f of the script is the f-th Step, so the state is read after each step and
        // labelled with f.
        for (int f = 1; f <= 13; f++)
        {
            host.Step();
            var t = state.Touches.Count > 0 ? state.Touches[0] : default;
            log.Add(f + ":" + (state.GetKey(Key.W) ? "W" : "-") + (state.Touches.Count > 0 ? $" {t.Phase} {t.Position.X},{t.Position.Y}" : "") +
                    (state.TypedText.Length > 0 ? " '" + state.TypedText + "'" : ""));
        }
        // The drag lasts 2 frames after its start, so x goes 100, 200, 300 and the finger lifts
        // one frame later, on 11. A click likewise begins on its own frame and ends on the next.
        Assert.Equal(new[]
        {
            "1:-", "2:W", "3:W", "4:-",
            "5:- Began 640,620", "6:- Ended 640,620", "7:-",
            "8:- Began 100,20", "9:- Moved 200,20", "10:- Moved 300,20", "11:- Ended 300,20",
            "12:- 'Hi there'", "13:-",
        }, log);
        // The stick passes through the deadzone of 0.15: (0.9 - 0.15) / 0.85 = 0.882.
        Assert.Equal(0.882f, state.GetGamepadAxis(GamepadAxis.LeftX), 3);
    }

    [Theory]
    [InlineData("x key down W", "frame number")]
    [InlineData("0 key down W", "frame number")]
    [InlineData("10 key down Wobble", "unknown key")]
    [InlineData("10 key press W", "down, up or tap")]
    [InlineData("10 click 5", "click <x> <y>")]
    [InlineData("10 drag 1 2 3 4 0", "drag")]
    [InlineData("10 jump", "unknown action")]
    [InlineData("10 pad down Q", "unknown gamepad button")]
    public void BadLinesAreReportedWithTheirLineAndSkipped(string line, string problem)
    {
        using var log = new CaptureSink();
        // A good first line shows that only the bad one is dropped, and makes the reported line
        // number 2.
        var script = InputScript.Parse("5 key down A\n" + line, "test.txt");
        var error = Assert.Single(script.Errors);
        Assert.Contains("test.txt line 2", error);
        Assert.Contains(problem, error);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m == error);
        Assert.Equal(1, script.ActionCount);
    }
}
