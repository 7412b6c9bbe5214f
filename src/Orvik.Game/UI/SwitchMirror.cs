using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>Keeps a toggle showing a switch that something else may change (without raising the toggle's event).</summary>
public sealed class SwitchMirror : Behaviour
{
    public Toggle? toggle;
    public Func<bool>? read;

    protected override void OnUpdate()
    {
        if (toggle == null || read == null) return;
        bool on = read();
        if (toggle.IsOn != on) toggle.SetIsOnWithoutNotify(on);
    }
}
