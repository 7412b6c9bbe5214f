using Orvik.Game.Persistence;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>
/// The settings switch for the driver's hands in the car. Unlike the other settings it takes effect at once: every
/// change is stored and announced to the cars.
/// </summary>
public sealed class ToggleHands : Behaviour
{
    public delegate void HandsVisibilityDelegate(bool visible);

    /// <summary>Raised after every change of the switch, with the new value.</summary>
    public static event HandsVisibilityDelegate? OnHandsVisibilityChanged
    {
        add => GameContext.Current.HandsVisibilityChanged += value;
        remove => GameContext.Current.HandsVisibilityChanged -= value;
    }

    public Toggle? toggle;

    private Toggle? listened;

    /// <summary>The stored choice (shown when nothing is stored).</summary>
    public static bool IsHandsVisible() => ExtendedPrefs.GetBool(Constants.HANDS_PREF, true);

    protected override void OnStart()
    {
        if (toggle == null) return;
        toggle.SetIsOnWithoutNotify(IsHandsVisible());
        listened = toggle;
        listened.OnValueChanged.AddListener(OnTggleStateChanged);
    }

    protected override void OnDestroy() => listened?.OnValueChanged.RemoveListener(OnTggleStateChanged);

    /// <summary>Bound to the switch: stores the value, then tells the listeners.</summary>
    public void OnTggleStateChanged(bool value)
    {
        if (!ExtendedPrefs.SetBool(Constants.HANDS_PREF, value))
            Log.Error(Name + " : setting " + Constants.HANDS_PREF + " was not stored.");
        var handlers = World.GetSystem<GameContext>().HandsVisibilityChanged;
        if (handlers == null) return;
        foreach (HandsVisibilityDelegate h in handlers.GetInvocationList())
        {
            try { h(value); }
            catch (Exception e) { Log.Error(Name + " : hands visibility listener failed: " + e); }
        }
    }
}
