using System.Globalization;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Input;

/// <summary>
/// Carries out the checks and game actions of a world's input script: probes are named values read from the
/// running game, actions change it (the game registers both). Every check prints one line; a failed check,
/// an unknown probe or action, or a bad script line counts as a failure.
/// </summary>
public sealed class Playtest : WorldSystem, IScriptCommandRunner
{
    private readonly Dictionary<string, Func<IReadOnlyList<string>, string?>> probes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Func<IReadOnlyList<string>, string?>> actions = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> lines = new();

    public Playtest(World world) : base(world)
    {
    }

    /// <summary>Where result lines go as they happen (the console in the runners).</summary>
    public Action<string>? Output { get; set; }

    public IReadOnlyList<string> Lines => lines;

    public int Passed { get; private set; }

    public int Failed { get; private set; }

    /// <summary>Set by a <c>restart</c> line: the runner ends this world after the frame and launches the game again.</summary>
    public bool RestartRequested { get; private set; }

    /// <summary>The calendar time a restarted run goes on from (a relaunch does not turn the clock back).</summary>
    public DateTime? ResumeClock { get; private set; }

    /// <summary>How many times this run has been launched again.</summary>
    public int Restarts { get; private set; }

    /// <summary>Asks the runner for a relaunch after this frame; the calendar goes on from <paramref name="clockNow"/>.</summary>
    public void RequestRestart(DateTime clockNow)
    {
        RestartRequested = true;
        ResumeClock = clockNow;
    }

    /// <summary>The process exit code a runner returns: 0 when every check held and nothing else went wrong.</summary>
    public int ExitCode => Failed > 0 ? 1 : 0;

    /// <summary>A probe reads a value as text; it returns null when its arguments name nothing.</summary>
    public void AddProbe(string name, Func<IReadOnlyList<string>, string?> read) => probes[name] = read;

    /// <summary>An action returns null when it worked, or why it did not.</summary>
    public void AddAction(string verb, Func<IReadOnlyList<string>, string?> run) => actions[verb] = run;

    /// <summary>Plays <paramref name="script"/> in this world and reports its bad lines as failures.</summary>
    public void Attach(InputScript script, string name)
    {
        World.GetSystem<InputSystem>().Script = script;
        if (script.Runner is Playtest { RestartRequested: true } previous)
        {
            // The same run in a new game: its results so far carry over, and its lines go on from the restart.
            script.Runner = this;
            script.Relaunched();
            Passed = previous.Passed;
            Failed = previous.Failed;
            lines.AddRange(previous.lines);
            Output ??= previous.Output;
            ResumeClock = previous.ResumeClock;
            Restarts = previous.Restarts + 1;
            Write("     restarted: the game launched again on the same data (run " + (Restarts + 1) + ")");
            return;
        }
        script.Runner = this;
        foreach (var e in script.Errors) Fail("FAIL " + e);
        Write("playtest " + name + ": " + script.Commands.Count(c => c.Verb is "expect" or "until") + " checks, " +
              script.LastFrame + " frames");
    }

    /// <summary>The value a probe reads now, or null with <paramref name="problem"/> set.</summary>
    public string? Read(string probe, IReadOnlyList<string> args, out string? problem)
    {
        problem = null;
        if (!probes.TryGetValue(probe, out var read))
        {
            problem = "unknown probe " + probe + " (known: " + string.Join(", ", probes.Keys.Order()) + ")";
            return null;
        }
        string? value;
        try { value = read(args); }
        catch (Exception e) { value = null; problem = "probe " + probe + " failed: " + e.Message; }
        if (value == null) problem ??= "probe " + probe + " has nothing for '" + string.Join(' ', args) + "'";
        return value;
    }

    public bool Run(ScriptCommand command, bool lastTry)
    {
        string at = "frame " + World.Time.FrameCount.ToString(CultureInfo.InvariantCulture) + ", line " + command.Line + ": ";
        if (command.Verb is "expect" or "until")
        {
            ScriptCheck.TryParse(command.Args, out var check, out _);
            string? actual = Read(check!.Probe, check.ProbeArgs, out string? problem);
            string? why = null;
            bool held = actual != null && check.Holds(actual, out why);
            if (!held && !lastTry) return false;
            string seen = actual == null ? problem! : Describe(check.Probe, check.ProbeArgs) + " was " + Quote(actual) + (why != null ? ", " + why : "");
            if (held) Pass("PASS " + at + command.Text.Trim() + "  (" + seen + ")");
            else Fail("FAIL " + at + command.Text.Trim() + "  (" + seen + ")");
            return held;
        }
        if (!actions.TryGetValue(command.Verb, out var run))
        {
            Fail("FAIL " + at + command.Text.Trim() + "  (no game action " + command.Verb + " here)");
            return false;
        }
        string? error;
        try { error = run(command.Args); }
        catch (Exception e) { error = e.Message; }
        if (error != null)
        {
            Fail("FAIL " + at + command.Text.Trim() + "  (" + error + ")");
            return false;
        }
        Write("     " + at + command.Text.Trim());
        return true;
    }

    /// <summary>Reports a failure that is not a line of the script (the run stopped early, the game crashed).</summary>
    public void Fail(string line)
    {
        Failed++;
        Write(line);
    }

    /// <summary>The closing line of a run.</summary>
    public string Summary() => (Failed == 0 ? "PASSED" : "FAILED") + ": " + Passed + " held, " + Failed + " failed";

    private void Pass(string line)
    {
        Passed++;
        Write(line);
    }

    private void Write(string line)
    {
        lines.Add(line);
        Output?.Invoke(line);
    }

    private static string Describe(string probe, IReadOnlyList<string> args) =>
        args.Count == 0 ? probe : probe + " " + string.Join(' ', args);

    private static string Quote(string value) => value.Length > 600 ? "\"" + value[..600] + "...\"" : "\"" + value + "\"";
}
