/*
 * Runs scripts that hold checks, waits and game actions as well as input, and reads the verdicts
 * from Playtest. The constructor registers the probes that checks can ask and an action that lines
 * can call; Play then parses a script and attaches it, and Step runs it. Later lines are written
 * as if each wait used its whole allowance, so a wait that holds early shifts them forward by the
 * frames saved, which Shift reports. The last tests cover a restart, where a second world carries
 * on with the same script.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Platform.Tests.Input;

/// <summary>The checks and waits of a script: when they run, how a wait moves the lines after it, what is refused.</summary>
public class ScriptCommandTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputSystem input;
    private readonly Playtest playtest;
    /// <summary>
    /// Reported by the gauge probe and written by the money action; some tests also set it directly
    /// between steps.
    /// </summary>
    private int gauge;

    public ScriptCommandTests()
    {
        input = host.World.GetSystem<InputSystem>();
        playtest = host.World.GetSystem<Playtest>();
        playtest.AddProbe("gauge", _ => gauge.ToString());
        playtest.AddProbe("frame", _ => host.World.Time.FrameCount.ToString());
        // Gives null when the argument count is wrong or the key name is unknown, and otherwise
        // down or up.
        playtest.AddProbe("key", args => args.Count == 1 && InputScript.TryKey(args[0], out var k) ? (input.State.GetKey(k) ? "down" : "up") : null);
        playtest.AddAction("money", args =>
        {
            gauge = int.Parse(args[0]);
            // Null means that the action went well; it adds no failure.
            return null;
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Attach both sets the script playing and counts its parse errors as failures, so a refused
    /// line shows in Failed before any frame has run.
    /// </summary>
    private InputScript Play(string text)
    {
        var script = InputScript.Parse(text, "test.txt");
        playtest.Attach(script, "test.txt");
        return script;
    }

    [Fact]
    public void AWaitThatHoldsEarlyMovesEveryLaterLineUpByTheFramesSaved()
    {
        var script = Play("""
            5 until gauge >= 3 within 100
            5 key down W
            106 key up W
            106 expect gauge = 3
            """);
        // The gauge reaches 3 during frame 12; the wait sees it at the start of frame 13, 8 frames into its 100.
        for (int f = 1; f <= 30; f++)
        {
            host.Step();
            if (f == 12)
            {
                Assert.False(input.State.GetKey(Key.W), "the rest of frame 5 waits for the until");
                // Set after Step, so frame 12 has already looked and frame 13 is the first to see
                // it.
                gauge = 3;
            }
            if (f == 13) Assert.True(input.State.GetKey(Key.W));
        }
        // The wait began on frame 5 and held on 13, after 8 frames, so 92 of its 100 are saved.
        Assert.Equal(100 - 8, script.Shift);
        // Line 106 ran in world frame 106 - 92 = 14.
        Assert.False(input.State.GetKey(Key.W));
        Assert.True(script.Finished);
        Assert.Equal(0, playtest.Failed);
        Assert.Equal(2, playtest.Passed);
        Assert.Contains(playtest.Lines, l => l.StartsWith("PASS frame 14, line 4: 106 expect gauge = 3"));
    }

    [Fact]
    public void AWaitThatNeverHoldsFailsOnceWhenItRunsOutAndTheScriptGoesOn()
    {
        var script = Play("""
            2 until gauge > 0 within 10
            13 expect gauge = 0
            """);
        host.Step(30);
        Assert.True(script.Finished);
        Assert.Equal(0, script.Shift);
        Assert.Equal(1, playtest.Failed);
        Assert.Equal(1, playtest.Passed);
        var fail = Assert.Single(playtest.Lines, l => l.StartsWith("FAIL"));
        Assert.Equal("FAIL frame 12, line 1: 2 until gauge > 0 within 10  (gauge was \"0\")", fail);
        Assert.Equal(1, playtest.ExitCode);
    }

    [Theory]
    [InlineData("gauge = 7", true)]
    [InlineData("gauge = 7.0000", true)]
    [InlineData("gauge != 7", false)]
    [InlineData("gauge < 8", true)]
    [InlineData("gauge <= 7", true)]
    [InlineData("gauge > 7", false)]
    [InlineData("gauge >= 7.5", false)]
    [InlineData("gauge ~ 7", true)]
    [InlineData("gauge !~ 7", false)]
    [InlineData("key W = up", true)]
    [InlineData("key W < 3", false)]
    public void ChecksCompareNumbersAsNumbersAndTextAsText(string check, bool holds)
    {
        // The gauge is set to 7 a frame before the check. Equality with 7.0000 then holds by
        // value, while key W < 3 fails because "up" is no number.
        Play("1 money 7\n2 expect " + check);
        host.Step(3);
        Assert.Equal(holds ? 0 : 1, playtest.Failed);
    }

    [Theory]
    [InlineData("5 expect gauge 3", "<probe>")]
    [InlineData("5 expect = 3", "<probe>")]
    [InlineData("5 until gauge > 3", "within <frames>")]
    [InlineData("5 until gauge > 3 within 0", "within <frames>")]
    [InlineData("5 clock 60", "clock +<seconds>")]
    [InlineData("5 money lots", "money <whole amount>")]
    [InlineData("5 teleport", "teleport <place>")]
    public void BadCheckLinesAreRefusedAndCountAsFailures(string line, string problem)
    {
        using var log = new CaptureSink();
        var script = Play(line);
        var error = Assert.Single(script.Errors);
        Assert.Contains("test.txt line 1", error);
        // Each message shows the form the command should have had.
        Assert.Contains(problem, error);
        Assert.Equal(1, playtest.Failed);
    }

    [Fact]
    public void LinesInsideAWaitAreRefusedBecauseTheirFrameWouldDependOnTheGame()
    {
        using var log = new CaptureSink();
        var script = Play("""
            10 until gauge > 0 within 50
            30 key down W
            61 key down S
            """);
        var error = Assert.Single(script.Errors);
        Assert.Contains("frame 30 falls inside this wait", error);
        gauge = 1;
        host.Step(20);
        Assert.False(input.State.GetKey(Key.W));
        Assert.True(input.State.GetKey(Key.S));
    }

    [Fact]
    public void UnknownProbesAndActionsFailWithWhatIsKnown()
    {
        // Both lines are well formed, so they are accepted by the parser and fail only when they
        // run.
        Play("""
            2 expect colour = red
            3 teleport Moon
            """);
        host.Step(5);
        Assert.Equal(2, playtest.Failed);
        // The known probes are listed by name, not in the order they were added.
        Assert.Contains(playtest.Lines, l => l.Contains("unknown probe colour (known: frame, gauge, key)"));
        Assert.Contains(playtest.Lines, l => l.Contains("no game action teleport here"));
    }

    [Fact]
    public void DirectivesAreReadAndWithoutARunnerChecksAreSkipped()
    {
        var script = InputScript.Parse("scene Level_1\ncity test-ground\n2 expect gauge = 99\n3 until gauge = 99 within 5\n9 key down W");
        Assert.Empty(script.Errors);
        Assert.Equal("Level_1", script.Directives["scene"]);
        Assert.Equal("test-ground", script.Directives["city"]);
        // Set directly on the input system and not through Attach, so no playtest is there to
        // answer the checks.
        input.Script = script;
        host.Step(4);
        // An until with no one to ask holds at once, so line 9 comes 5 frames early.
        Assert.True(input.State.GetKey(Key.W));
    }

    [Fact]
    public void ARestartHandsTheRunToANewWorldWhoseFirstFrameIsTheLineAfterIt()
    {
        var script = Play("""
            3 money 7
            4 expect gauge = 7
            10 restart
            11 key down W
            12 expect frame = 2
            12 expect key W = down
            """);
        // The action only files the request and the clock time to resume at; building the next
        // world is left to the caller, as done below.
        playtest.AddAction("restart", _ =>
        {
            playtest.RequestRestart(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc));
            return null;
        });
        host.Step(15);
        Assert.True(playtest.RestartRequested);
        Assert.False(script.Finished);
        Assert.False(input.State.GetKey(Key.W), "nothing after the restart runs in the old world");

        using var again = new HeadlessHost();
        var next = again.World.GetSystem<Playtest>();
        // Probes belong to one Playtest, so the new world's instance needs its own, reading its
        // own time and keys.
        next.AddProbe("frame", _ => again.World.Time.FrameCount.ToString());
        var nextInput = again.World.GetSystem<InputSystem>();
        next.AddProbe("key", args => InputScript.TryKey(args[0], out var k) ? (nextInput.State.GetKey(k) ? "down" : "up") : null);
        next.Attach(script, "test.txt");
        Assert.Equal(new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc), next.ResumeClock);
        again.Step(3);
        Assert.True(script.Finished);
        // The tally carries over with the script: one pass from the old world and two from the
        // new.
        Assert.Equal((3, 0, 1), (next.Passed, next.Failed, next.Restarts));
        Assert.False(next.RestartRequested);
    }

    [Fact]
    public void ALineAfterARestartInItsOwnFrameIsRefused()
    {
        var script = InputScript.Parse("""
            10 restart
            10 key down W
            11 key up W
            """, "test.txt");
        var error = Assert.Single(script.Errors);
        Assert.Contains("line 1: restart ends its frame", error);
        Assert.Equal(1, script.ActionCount);
    }
}
