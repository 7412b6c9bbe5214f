using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Controls;

/// <summary>
/// The one place that says which keys, pad buttons and stick directions do what: driving, walking and the level's
/// actions all read the player through it. Every action has a list of bindings, changeable while the game runs
/// (<see cref="Bind"/>, <see cref="Rebind"/>); a change holds from the next read on. An action is held while any
/// of its bindings is (an axis past <see cref="AxisPressPoint"/>); pressed and released are the edges of the action
/// as a whole, so a second key of a held action is no new press. One map per world.
/// </summary>
public sealed class KeyMap : WorldSystem
{
    /// <summary>How far an axis binding must go to count as held.</summary>
    public const float AxisPressPoint = 0.5f;

    private static readonly int ActionCount = Enum.GetValues<InputAction>().Length;

    private readonly InputState state;
    private readonly List<InputBinding>[] bindings = new List<InputBinding>[ActionCount];
    private readonly bool[] axisHeldBefore = new bool[ActionCount];
    private readonly bool[] axisHeldNow = new bool[ActionCount];

    public KeyMap(World world) : base(world)
    {
        state = world.GetSystem<InputSystem>().State;
        for (int i = 0; i < ActionCount; i++) bindings[i] = new List<InputBinding>(Defaults((InputAction)i));
        SyncTilt();
    }

    // After the input is latched, before anything reads it.
    public override int Order => -950;

    /// <summary>The current world's map, or null outside a world.</summary>
    public static KeyMap? Current => World.Current?.GetSystem<KeyMap>();

    public static KeyMap Of(World world) => world.GetSystem<KeyMap>();

    /// <summary>Raised after any binding changed.</summary>
    public event Action? Changed;

    /// <summary>The bindings an action starts with.</summary>
    public static IReadOnlyList<InputBinding> Defaults(InputAction action) => action switch
    {
        InputAction.Throttle => new InputBinding[] { Key.W, Key.UpArrow, InputBinding.Plus(GamepadAxis.RightTrigger) },
        InputAction.Brake => new InputBinding[] { Key.S, Key.DownArrow, InputBinding.Plus(GamepadAxis.LeftTrigger) },
        InputAction.SteerLeft => new InputBinding[] { Key.A, Key.LeftArrow, InputBinding.Minus(GamepadAxis.LeftX) },
        InputAction.SteerRight => new InputBinding[] { Key.D, Key.RightArrow, InputBinding.Plus(GamepadAxis.LeftX) },
        InputAction.Handbrake => new InputBinding[] { Key.Space, GamepadButton.A },
        InputAction.Horn => new InputBinding[] { Key.H },
        InputAction.Lights => new InputBinding[] { Key.L },
        InputAction.ResetCar => new InputBinding[] { Key.R, Key.Enter },
        InputAction.EnterCar => new InputBinding[] { Key.E },
        InputAction.ExitCar => new InputBinding[] { Key.Q },
        InputAction.Service => new InputBinding[] { Key.C },
        InputAction.Pause => new InputBinding[] { Key.Escape },
        InputAction.Back => new InputBinding[] { Key.Escape },
        InputAction.WalkForward => new InputBinding[] { Key.W, Key.UpArrow, InputBinding.Plus(GamepadAxis.LeftY) },
        InputAction.WalkBack => new InputBinding[] { Key.S, Key.DownArrow, InputBinding.Minus(GamepadAxis.LeftY) },
        InputAction.WalkLeft => new InputBinding[] { Key.A, Key.LeftArrow, InputBinding.Minus(GamepadAxis.LeftX) },
        InputAction.WalkRight => new InputBinding[] { Key.D, Key.RightArrow, InputBinding.Plus(GamepadAxis.LeftX) },
        InputAction.Jump => new InputBinding[] { Key.Space, GamepadButton.A },
        InputAction.Run => new InputBinding[] { Key.LeftShift },
        InputAction.LookLeft => new InputBinding[] { InputBinding.Minus(GamepadAxis.RightX) },
        InputAction.LookRight => new InputBinding[] { InputBinding.Plus(GamepadAxis.RightX) },
        InputAction.LookUp => new InputBinding[] { InputBinding.Plus(GamepadAxis.RightY) },
        InputAction.LookDown => new InputBinding[] { InputBinding.Minus(GamepadAxis.RightY) },
        InputAction.LeftSignal => new InputBinding[] { Key.Z },
        InputAction.RightSignal => new InputBinding[] { Key.X },
        InputAction.Hazard => new InputBinding[] { Key.G },
        InputAction.RadioNext => new InputBinding[] { Key.N },
        _ => Array.Empty<InputBinding>(),
    };

    // ---- bindings

    public IReadOnlyList<InputBinding> Bindings(InputAction action) => List(action);

    /// <summary>Replaces all of an action's bindings.</summary>
    public void Bind(InputAction action, params InputBinding[] to)
    {
        var list = List(action);
        list.Clear();
        foreach (var b in to)
        {
            if (!list.Contains(b)) list.Add(b);
        }
        OnChanged();
    }

    /// <summary>Puts <paramref name="to"/> in the place of <paramref name="from"/>. False when the action had no such binding.</summary>
    public bool Rebind(InputAction action, InputBinding from, InputBinding to)
    {
        var list = List(action);
        int i = list.IndexOf(from);
        if (i < 0) return false;
        if (list.Contains(to)) list.RemoveAt(i);
        else list[i] = to;
        OnChanged();
        return true;
    }

    public void AddBinding(InputAction action, InputBinding binding)
    {
        var list = List(action);
        if (list.Contains(binding)) return;
        list.Add(binding);
        OnChanged();
    }

    public bool RemoveBinding(InputAction action, InputBinding binding)
    {
        if (!List(action).Remove(binding)) return false;
        OnChanged();
        return true;
    }

    public void ResetToDefaults()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            bindings[i].Clear();
            bindings[i].AddRange(Defaults((InputAction)i));
        }
        OnChanged();
    }

    // ---- reading

    public bool IsHeld(InputAction action) => ButtonsHeld(action, before: false) || AxisHeld(action);

    /// <summary>True in the frame the action went down, also when it was let go again before the frame began.</summary>
    public bool WasPressed(InputAction action)
    {
        if (HeldBefore(action)) return false;
        return IsHeld(action) || AnyEdge(action, down: true);
    }

    /// <summary>True in the frame the action was let go, also when it was only pressed since the last frame.</summary>
    public bool WasReleased(InputAction action)
    {
        if (IsHeld(action)) return false;
        return HeldBefore(action) || AnyEdge(action, down: false);
    }

    /// <summary>0..1: a held key or button gives 1, an axis its travel; the largest binding wins.</summary>
    public float Value(InputAction action) => ButtonsHeld(action, before: false) ? 1f : AxisValue(action);

    /// <summary>0..1 from the action's axis bindings only, for sources that are already progressive.</summary>
    public float AxisValue(InputAction action)
    {
        float best = 0f;
        foreach (var b in List(action))
        {
            if (b.Kind != BindingKind.GamepadAxis) continue;
            float v = state.GetGamepadAxis(b.Axis);
            best = MathF.Max(best, MathUtil.Clamp01(b.Negative ? -v : v));
        }
        return best;
    }

    public override void FrameStart()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            axisHeldBefore[i] = axisHeldNow[i];
            axisHeldNow[i] = AxisHeld((InputAction)i);
        }
    }

    private bool AxisHeld(InputAction action) => AxisValue(action) >= AxisPressPoint;

    private bool HeldBefore(InputAction action) => ButtonsHeld(action, before: true) || axisHeldBefore[(int)action];

    /// <summary>Keys and buttons, held now or in the frame before (which their edges tell without memory).</summary>
    private bool ButtonsHeld(InputAction action, bool before)
    {
        foreach (var b in List(action))
        {
            if (b.Kind == BindingKind.GamepadAxis) continue;
            var (held, down, up) = Read(b);
            bool wasHeld = held ? !down || up : up && !down;
            if (before ? wasHeld : held) return true;
        }
        return false;
    }

    private bool AnyEdge(InputAction action, bool down)
    {
        foreach (var b in List(action))
        {
            if (b.Kind == BindingKind.GamepadAxis) continue;
            var r = Read(b);
            if (down ? r.Down : r.Up) return true;
        }
        return false;
    }

    private (bool Held, bool Down, bool Up) Read(InputBinding b) => b.Kind == BindingKind.Key
        ? (state.GetKey(b.Key), state.GetKeyDown(b.Key), state.GetKeyUp(b.Key))
        : (state.GetGamepadButton(b.Button), state.GetGamepadButtonDown(b.Button), state.GetGamepadButtonUp(b.Button));

    private List<InputBinding> List(InputAction action)
    {
        int i = (int)action;
        if (i < 0 || i >= ActionCount) throw new ArgumentOutOfRangeException(nameof(action), action, "not an action");
        return bindings[i];
    }

    private void OnChanged()
    {
        SyncTilt();
        try { Changed?.Invoke(); }
        catch (Exception e) { Log.Error("KeyMap : a Changed listener failed: " + e); }
    }

    // Tilt is emulated by the platform from its own key lists; they follow the steering bindings.
    private void SyncTilt()
    {
        state.Tilt.LeftKeys = KeysOf(InputAction.SteerLeft);
        state.Tilt.RightKeys = KeysOf(InputAction.SteerRight);
    }

    private Key[] KeysOf(InputAction action) =>
        List(action).Where(static b => b.Kind == BindingKind.Key).Select(static b => b.Key).ToArray();
}
