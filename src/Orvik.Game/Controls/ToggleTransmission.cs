using Orvik.Game.Scenes;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>The settings dialog's gearbox switch: on = manual D/N/R selector, off = automatic.</summary>
public sealed class ToggleTransmission : SettingToggle
{
    public Toggle? toggleTransmission;

    public bool Transmission
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>The stored integer, 1 or 0.</summary>
    public int transmissionInt => StoredInt;

    protected override string PrefKey => Constants.TRANSMISSION_PREF;

    protected override int DefaultStored => 0;

    protected override Toggle? SettingControl => toggleTransmission;

    protected override void Apply(IControlSettingsListener listener, bool value) => listener.SetManualTransmission(value);
}
