/*
 * Turns the key map's bindings into one line of text and back, so that they outlast the running
 * game. Follow loads the stored text into the world's map through Bind, then subscribes to
 * Changed, after which each change rewrites the whole text. Encode and Load must agree on the
 * separators: ';' between actions, '=' after the action, ',' between bindings and ':' after a
 * binding's kind.
 */
using System.Globalization;
using System.Text;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Storage;

namespace Orvik.Game.Controls;

/// <summary>
/// The key map's bindings as one preference: every action's list, stored on each change and loaded at start. A
/// stored entry that does not read (an action or key of another version) is skipped with a warning; the rest holds.
/// </summary>
public static class KeyBindingPrefs
{
    public const string PREFS_KEY = "KeyBindings";

    /// <summary>Loads the stored bindings into the world's map, then stores every later change.</summary>
    public static void Follow(World world)
    {
        var map = KeyMap.Of(world);
        var store = world.GetSystem<PrefsSystem>().Store;
        // Loading comes before subscribing because Bind raises Changed for each entry; a listener
        // attached earlier would write a half-loaded map over the stored text.
        Load(map, store.GetString(PREFS_KEY, ""));
        map.Changed += () =>
        {
            try { world.GetSystem<PrefsSystem>().Store.SetString(PREFS_KEY, Encode(map)); }
            catch (Exception e) { Log.Error("KeyBindings : not stored: " + e.Message); }
        };
    }

    /// <summary>"Throttle=K:W,K:UpArrow,A+:RightTrigger;Brake=..." for every action.</summary>
    public static string Encode(KeyMap map)
    {
        var sb = new StringBuilder();
        foreach (var action in Enum.GetValues<InputAction>())
        {
            if (sb.Length > 0) sb.Append(';');
            // The action is written even when its list is empty, as "Horn=", so an unbound action
            // stays unbound after loading instead of regaining its default.
            sb.Append(action).Append('=');
            sb.AppendJoin(',', map.Bindings(action).Select(Encode));
        }
        return sb.ToString();
    }

    public static void Load(KeyMap map, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq < 0 || !Enum.TryParse<InputAction>(entry[..eq], out var action))
            {
                Log.Warning("KeyBindings : stored entry \"" + entry + "\" names no action; skipped.");
                continue;
            }
            var list = new List<InputBinding>();
            foreach (var item in entry[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (TryDecode(item, out var b)) list.Add(b);
                else Log.Warning("KeyBindings : stored binding \"" + item + "\" of " + action + " does not read; skipped.");
            }
            // Bind replaces the action's whole list, while an action the text does not mention
            // keeps the bindings it had.
            map.Bind(action, list.ToArray());
        }
    }

    private static string Encode(InputBinding b) => b.Kind switch
    {
        BindingKind.Key => "K:" + b.Key,
        BindingKind.GamepadButton => "B:" + b.Button,
        _ => (b.Negative ? "A-:" : "A+:") + b.Axis,
    };

    private static bool TryDecode(string s, out InputBinding binding)
    {
        binding = default;
        int colon = s.IndexOf(':');
        if (colon < 0) return false;
        string kind = s[..colon], name = s[(colon + 1)..];
        // Enum.TryParse also accepts numbers, even undefined ones, so without this "K:5" would
        // bind whatever key has that value.
        if (int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return false;
        switch (kind)
        {
            // A failed guard ends in the default case, so an unknown name and an unknown prefix
            // both give false.
            case "K" when Enum.TryParse<Key>(name, out var k) && k != Key.None: binding = k; return true;
            case "B" when Enum.TryParse<GamepadButton>(name, out var btn): binding = btn; return true;
            case "A+" when Enum.TryParse<GamepadAxis>(name, out var a): binding = InputBinding.Plus(a); return true;
            case "A-" when Enum.TryParse<GamepadAxis>(name, out var a2): binding = InputBinding.Minus(a2); return true;
            default: return false;
        }
    }
}
