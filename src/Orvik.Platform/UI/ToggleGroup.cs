/*
 * Tracks the toggles that register themselves and switches the others off when one reports being
 * on; it turns none on itself.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Loops over a copy because switching a toggle off raises its event, and a handler may
        // change the list.
        foreach (var t in toggles.ToArray())
        {
            if (t != on && t.IsOn) t.IsOn = false;
        }
    }

    public bool AnyTogglesOn() => toggles.Exists(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        // Lifted during the loop, or the last toggle still on would refuse to go off.
        AllowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = keep;
    }
}
