using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Controls;

/// <summary>
/// Waits for the key or pad button that is to do an action: the next one pressed takes the place of the action's
/// first binding of that kind on the world's <see cref="KeyMap"/> (or is added when it has none). Escape cancels.
/// </summary>
public sealed class KeyRebinder : Behaviour
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Escape)).ToArray();
    private static readonly GamepadButton[] Buttons = Enum.GetValues<GamepadButton>();

    public InputAction? Waiting { get; private set; }

    public BindingKind WaitingKind { get; private set; }

    /// <summary>Raised when a wait ends, bound or cancelled.</summary>
    public event Action? Finished;

    public void Begin(InputAction action, BindingKind kind)
    {
        Waiting = action;
        WaitingKind = kind == BindingKind.GamepadButton ? BindingKind.GamepadButton : BindingKind.Key;
    }

    public void Cancel()
    {
        if (Waiting == null) return;
        Waiting = null;
        Finished?.Invoke();
    }

    /// <summary>The first binding of that kind, what the settings show for the action.</summary>
    public static InputBinding? First(KeyMap map, InputAction action, BindingKind kind)
    {
        foreach (var b in map.Bindings(action))
        {
            if (b.Kind == kind) return b;
        }
        return null;
    }

    // In the input phase, before the dialogs see the Escape that cancels.
    protected override void OnInput()
    {
        if (Waiting is not InputAction action) return;
        var world = SceneObject.World;
        var state = world.GetSystem<InputSystem>().State;
        if (state.GetKeyDown(Key.Escape))
        {
            DialogStack.Of(world).TakeBack();
            Cancel();
            return;
        }
        InputBinding? pressed = null;
        if (WaitingKind == BindingKind.Key)
        {
            foreach (var k in Keys)
            {
                if (state.GetKeyDown(k)) { pressed = k; break; }
            }
        }
        else
        {
            foreach (var b in Buttons)
            {
                if (state.GetGamepadButtonDown(b)) { pressed = b; break; }
            }
        }
        if (pressed is not InputBinding to) return;
        var map = KeyMap.Of(world);
        if (First(map, action, WaitingKind) is InputBinding from) map.Rebind(action, from, to);
        else map.AddBinding(action, to);
        Log.Info("KeyMap : " + action + " bound to " + to + ".");
        Waiting = null;
        Finished?.Invoke();
    }

    /// <summary>Raised when the map changed while this is enabled, and when it is enabled (the map may have changed meanwhile).</summary>
    public event Action? MapChanged;

    private void OnMapChanged() => MapChanged?.Invoke();

    protected override void OnEnable()
    {
        KeyMap.Of(SceneObject.World).Changed += OnMapChanged;
        OnMapChanged();
    }

    protected override void OnDisable()
    {
        KeyMap.Of(SceneObject.World).Changed -= OnMapChanged;
        Cancel();
    }
}
