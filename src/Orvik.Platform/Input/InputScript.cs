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
/// </code>
/// Pointer coordinates are pixels as in a screenshot: from the top-left corner, y down.
/// Bad lines are logged and skipped.
/// </summary>
public sealed class InputScript
{
    private readonly SortedDictionary<long, List<Action<InputState>>> actions = new();
    private readonly List<string> errors = new();

    public IReadOnlyList<string> Errors => errors;

    /// <summary>The last frame any action happens in.</summary>
    public long LastFrame => actions.Count == 0 ? 0 : actions.Keys.Last();

    public int ActionCount => actions.Values.Sum(l => l.Count);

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
            string? problem = script.ParseLine(line);
            if (problem != null)
            {
                string message = source + " line " + (i + 1) + ": " + problem + " (" + line + ")";
                script.errors.Add(message);
                Log.Warning(message);
            }
        }
        return script;
    }

    /// <summary>Writes the actions of that frame into the state.</summary>
    public void Apply(long frame, InputState state)
    {
        if (!actions.TryGetValue(frame, out var list)) return;
        foreach (var a in list) a(state);
    }

    private void At(long frame, Action<InputState> action)
    {
        if (!actions.TryGetValue(frame, out var list)) actions[frame] = list = new List<Action<InputState>>();
        list.Add(action);
    }

    private string? ParseLine(string line)
    {
        var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (w.Length < 2 || !long.TryParse(w[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long f) || f < 1)
            return "expected a frame number (1 or more) and an action";
        string verb = w[1].ToLowerInvariant();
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
