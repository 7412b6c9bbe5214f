using System.Globalization;
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Input;

/// <summary>
/// Player input written down by frame number, one action a line, replayed into an <see cref="InputState"/>:
/// <code>
/// # frame  action
/// 120 key down W          (also: key up W, key tap Space)
/// 400 click 640 360       (mouse down this frame, up the next)
/// 410 drag 100 600 300 600 20   (press, move over 20 frames, release)
/// 500 down 10 20 / 501 move 30 20 / 502 up
/// 600 text Hello          (typed characters)
/// 650 wheel -1
/// 700 pad down A / 701 pad up A / 702 pad axis LeftX 0.8 / 703 pad connect
/// 800 expect money >= 500              (a check, carried out by the <see cref="Runner"/>)
/// 900 until speed > 40 within 300      (waits up to 300 frames; later lines move up by the frames saved)
/// 950 teleport GasStation_1 / 960 clock +3600 / 970 money 2000
/// 990 restart                          (quit and launch again on the same data; line 991 is the new run's frame 1)
/// scene Level_1                        (a directive for whoever runs the script: no frame number)
/// </code>
/// Pointer coordinates are pixels as in a screenshot: from the top-left corner, y down.
/// Bad lines are logged and skipped.
/// </summary>
public sealed class InputScript
{
    /// <summary>Words that start a directive line instead of a frame number.</summary>
    public static readonly IReadOnlyList<string> DirectiveNames = new[] { "scene", "city" };

    private static readonly string[] CommandVerbs = { "expect", "until", "teleport", "clock", "money", "damage", "mark", "restart", "setpref", "fuel", "time", "destination", "autopilot", "traffic", "speed_traps", "interstitial", "mirror", "siren", "intruder", "peer" };

    private readonly SortedDictionary<long, List<Step>> steps = new();
    private readonly List<string> errors = new();
    private readonly List<ScriptCommand> commands = new();
    private readonly Dictionary<string, string> directives = new(StringComparer.OrdinalIgnoreCase);
    private long shift;
    private long current = -1;
    private List<Step>? open;
    private int index;
    private ScriptCommand? waiting;
    private int waited;
    private bool restarting;

    public IReadOnlyList<string> Errors => errors;

    /// <summary>The checks and game actions, in file order.</summary>
    public IReadOnlyList<ScriptCommand> Commands => commands;

    /// <summary>Directive lines (<c>scene Level_1</c>) by name.</summary>
    public IReadOnlyDictionary<string, string> Directives => directives;

    /// <summary>Carries out the checks and game actions; without one they are skipped.</summary>
    public IScriptCommandRunner? Runner { get; set; }

    /// <summary>The last frame any line is written for.</summary>
    public long LastFrame => steps.Count == 0 ? 0 : steps.Keys.Last();

    /// <summary>Frames gained by waits that ended early: line N runs in world frame N - Shift.</summary>
    public long Shift => shift;

    /// <summary>True once every line has run (and no wait is open).</summary>
    public bool Finished => !restarting && waiting == null && current >= LastFrame;

    public int ActionCount => steps.Values.Sum(l => l.Count(st => st.Input != null));

    private readonly record struct Step(Action<InputState>? Input, ScriptCommand? Command);

    public static InputScript Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Input script " + path + " cannot be read: " + e.Message);
            return new InputScript();
        }
    }

    public static InputScript Parse(string text, string source = "input script")
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            string? problem = script.ParseLine(line, i + 1);
            if (problem != null)
            {
                string message = source + " line " + (i + 1) + ": " + problem + " (" + line + ")";
                script.errors.Add(message);
                Log.Warning(message);
            }
        }
        script.CheckWaits(source);
        return script;
    }

    /// <summary>
    /// Runs the lines due in this world frame, in file order: input goes into the state, checks and game actions
    /// to the <see cref="Runner"/>. An open <c>until</c> holds back the rest of its frame until it holds or times out.
    /// </summary>
    public void Apply(long worldFrame, InputState state)
    {
        // After a restart the old game plays nothing more; the new one picks the lines up.
        if (restarting) return;
        if (waiting != null)
        {
            waited++;
            bool last = waited >= waiting.Within;
            bool held = Runner?.Run(waiting, last) ?? true;
            if (!held && !last) return;
            if (held) shift += waiting.Within - waited;
            waiting = null;
            current = worldFrame + shift;
        }
        else
        {
            long frame = worldFrame + shift;
            if (frame <= current) return;
            current = frame;
            index = 0;
            if (!steps.TryGetValue(current, out open)) return;
        }
        var list = open!;
        while (index < list.Count)
        {
            var step = list[index++];
            if (step.Input != null)
            {
                step.Input(state);
                continue;
            }
            var c = step.Command!;
            if (c.Verb == "until")
            {
                waited = 0;
                // A parsed until waits at least one frame, so this is never its last try.
                if (Runner == null || Runner.Run(c, false))
                {
                    shift += c.Within;
                    current += c.Within;
                    continue;
                }
                waiting = c;
                return;
            }
            bool done = Runner?.Run(c, true) ?? false;
            if (done && c.Verb == "restart")
            {
                restarting = true;
                return;
            }
        }
    }

    private void At(long frame, Action<InputState> action) => Add(frame, new Step(action, null));

    private void Add(long frame, Step step)
    {
        if (!steps.TryGetValue(frame, out var list)) steps[frame] = list = new List<Step>();
        list.Add(step);
    }

    /// <summary>
    /// The game was launched again after a <c>restart</c> line: its world counts frames from 1 again, and the line
    /// after the restart's frame is the new world's first.
    /// </summary>
    public void Relaunched()
    {
        restarting = false;
        waiting = null;
        shift = current;
    }

    /// <summary>A line written inside the wait of an until would run at a frame that depends on the game.</summary>
    private void CheckWaits(string source)
    {
        foreach (var r in commands)
        {
            if (r.Verb != "restart" || !steps.TryGetValue(r.Frame, out var same)) continue;
            int at = same.FindIndex(st => ReferenceEquals(st.Command, r));
            if (at < 0 || at == same.Count - 1) continue;
            // The old game is gone once the frame ends; a line after the restart would run in neither.
            string message = source + " line " + r.Line + ": restart ends its frame; write the next line at frame " + (r.Frame + 1) + " or later (" + r.Text + ")";
            errors.Add(message);
            Log.Warning(message);
            same.RemoveRange(at + 1, same.Count - at - 1);
        }
        foreach (var u in commands)
        {
            if (u.Verb != "until") continue;
            foreach (var (frame, list) in steps)
            {
                if (frame <= u.Frame || frame > u.Frame + u.Within) continue;
                string message = source + " line " + u.Line + ": frame " + frame +
                                 " falls inside this wait; write the next line after frame " + (u.Frame + u.Within) + " (" + u.Text + ")";
                errors.Add(message);
                Log.Warning(message);
                list.Clear();
            }
        }
    }

    private string? ParseLine(string line, int lineNumber)
    {
        var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length >= 2 && DirectiveNames.Contains(w[0].ToLowerInvariant()))
        {
            directives[w[0]] = string.Join(' ', w.Skip(1));
            return null;
        }
        if (w.Length < 2 || !long.TryParse(w[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long f) || f < 1)
            return "expected a frame number (1 or more) and an action";
        string verb = w[1].ToLowerInvariant();
        if (CommandVerbs.Contains(verb)) return ParseCommand(f, lineNumber, verb, w, line);
        switch (verb)
        {
            case "key":
            {
                if (w.Length != 4) return "expected: key down|up|tap <key>";
                if (!TryKey(w[3], out var key)) return "unknown key " + w[3];
                switch (w[2].ToLowerInvariant())
                {
                    case "down": At(f, s => s.SetKey(key, true)); return null;
                    case "up": At(f, s => s.SetKey(key, false)); return null;
                    case "tap":
                        At(f, s => s.SetKey(key, true));
                        At(f + 1, s => s.SetKey(key, false));
                        return null;
                    default: return "expected down, up or tap";
                }
            }
            case "click":
            {
                if (!Numbers(w, 2, 2, out var n)) return "expected: click <x> <y>";
                var p = new Vector2(n[0], n[1]);
                At(f, s => { s.SetMousePosition(Flip(s, p)); s.SetMouseButton(0, true); });
                At(f + 1, s => s.SetMouseButton(0, false));
                return null;
            }
            case "down":
            case "move":
            {
                if (!Numbers(w, 2, 2, out var n)) return "expected: " + verb + " <x> <y>";
                var p = new Vector2(n[0], n[1]);
                bool press = verb == "down";
                At(f, s =>
                {
                    s.SetMousePosition(Flip(s, p));
                    if (press) s.SetMouseButton(0, true);
                });
                return null;
            }
            case "up":
            {
                if (w.Length == 2)
                {
                    At(f, s => s.SetMouseButton(0, false));
                    return null;
                }
                if (!Numbers(w, 2, 2, out var n)) return "expected: up [<x> <y>]";
                var p = new Vector2(n[0], n[1]);
                At(f, s => { s.SetMousePosition(Flip(s, p)); s.SetMouseButton(0, false); });
                return null;
            }
            case "drag":
            {
                if (!Numbers(w, 2, 5, out var n) || n[4] < 1 || n[4] != MathF.Floor(n[4]))
                    return "expected: drag <x0> <y0> <x1> <y1> <frames>";
                var a = new Vector2(n[0], n[1]);
                var b = new Vector2(n[2], n[3]);
                int frames = (int)n[4];
                At(f, s => { s.SetMousePosition(Flip(s, a)); s.SetMouseButton(0, true); });
                for (int k = 1; k <= frames; k++)
                {
                    var p = Vector2.Lerp(a, b, k / (float)frames);
                    At(f + k, s => s.SetMousePosition(Flip(s, p)));
                }
                At(f + frames + 1, s => s.SetMouseButton(0, false));
                return null;
            }
            case "text":
            {
                int at = line.IndexOf("text", StringComparison.OrdinalIgnoreCase);
                string typed = line[(at + 4)..].TrimStart();
                if (typed.Length == 0) return "expected: text <characters>";
                At(f, s => s.AddText(typed));
                return null;
            }
            case "wheel":
            {
                if (!Numbers(w, 2, 1, out var n)) return "expected: wheel <notches>";
                At(f, s => s.AddScroll(n[0]));
                return null;
            }
            case "pad":
                return ParsePad(f, w);
            default:
                return "unknown action " + w[1];
        }
    }

    private string? ParseCommand(long f, int lineNumber, string verb, string[] w, string line)
    {
        var args = w.Skip(2).ToList();
        int within = 0;
        switch (verb)
        {
            case "expect":
            case "until":
            {
                if (verb == "until")
                {
                    if (args.Count < 2 || !args[^2].Equals("within", StringComparison.OrdinalIgnoreCase) ||
                        !int.TryParse(args[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out within) || within < 1)
                        return "expected: until <probe> <op> <value> within <frames>";
                    args.RemoveRange(args.Count - 2, 2);
                }
                if (!ScriptCheck.TryParse(args, out _, out string? problem)) return problem;
                break;
            }
            case "teleport":
                if (args.Count != 1) return "expected: teleport <place>";
                break;
            case "clock":
                if (args.Count != 1 || !args[0].StartsWith('+') ||
                    !double.TryParse(args[0][1..], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || !double.IsFinite(seconds))
                    return "expected: clock +<seconds>";
                break;
            case "mark":
            case "restart":
                if (args.Count != 0) return "expected: " + verb;
                break;
            case "money":
                if (args.Count != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                    return "expected: money <whole amount>";
                break;
            case "damage":
                if (args.Count != 1 || args[0] is not ("on" or "off")) return "expected: damage on|off";
                break;
        }
        var command = new ScriptCommand(f, lineNumber, verb, args, line) { Within = within };
        commands.Add(command);
        Add(f, new Step(null, command));
        return null;
    }

    private string? ParsePad(long f, string[] w)
    {
        if (w.Length == 3 && w[2].Equals("connect", StringComparison.OrdinalIgnoreCase))
        {
            At(f, s => s.SetGamepadConnected(true));
            return null;
        }
        if (w.Length == 3 && w[2].Equals("disconnect", StringComparison.OrdinalIgnoreCase))
        {
            At(f, s => s.SetGamepadConnected(false));
            return null;
        }
        if (w.Length == 4 && (w[2].Equals("down", StringComparison.OrdinalIgnoreCase) || w[2].Equals("up", StringComparison.OrdinalIgnoreCase)))
        {
            if (!Enum.TryParse<GamepadButton>(w[3], true, out var b)) return "unknown gamepad button " + w[3];
            bool held = w[2].Equals("down", StringComparison.OrdinalIgnoreCase);
            At(f, s => { s.SetGamepadConnected(true); s.SetGamepadButton(b, held); });
            return null;
        }
        if (w.Length == 5 && w[2].Equals("axis", StringComparison.OrdinalIgnoreCase))
        {
            if (!Enum.TryParse<GamepadAxis>(w[3], true, out var a)) return "unknown gamepad axis " + w[3];
            if (!float.TryParse(w[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return "bad axis value " + w[4];
            At(f, s => { s.SetGamepadConnected(true); s.SetGamepadAxis(a, v); });
            return null;
        }
        return "expected: pad down|up <button>, pad axis <axis> <value>, pad connect|disconnect";
    }

    private static Vector2 Flip(InputState s, Vector2 topLeft) => new(topLeft.X, s.ScreenSize.Y - topLeft.Y);

    private static bool Numbers(string[] w, int from, int count, out float[] values)
    {
        values = new float[count];
        if (w.Length != from + count) return false;
        for (int i = 0; i < count; i++)
        {
            if (!float.TryParse(w[from + i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                return false;
        }
        return true;
    }

    /// <summary>Key names as written by people: enum names, plus single letters and digits and a few common aliases.</summary>
    public static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0]))
        {
            key = Key.Alpha0 + (name[0] - '0');
            return true;
        }
        string alias = name.ToLowerInvariant() switch
        {
            "up" => nameof(Key.UpArrow),
            "down" => nameof(Key.DownArrow),
            "left" => nameof(Key.LeftArrow),
            "right" => nameof(Key.RightArrow),
            "ctrl" or "control" => nameof(Key.LeftControl),
            "shift" => nameof(Key.LeftShift),
            "alt" => nameof(Key.LeftAlt),
            "esc" => nameof(Key.Escape),
            "return" => nameof(Key.Enter),
            _ => name,
        };
        if (alias.Length == 0 || alias.All(char.IsAsciiDigit)) return false;
        return Enum.TryParse(alias, true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
