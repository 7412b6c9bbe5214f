using Orvik.Game.Scenes;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>The settings dialog's switch that inverts the touch look of the car camera.</summary>
public sealed class ToggleLookInversion : SettingToggle
{
    public Toggle? toggleLookInversion;

    public bool LookInversion
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>The stored integer, 1 or 0.</summary>
    public int lookInversionInt => StoredInt;

    protected override string PrefKey => Constants.LOOK_INVERSION_PREF;

    protected override int DefaultStored => 0;

    protected override Toggle? SettingControl => toggleLookInversion;

    protected override void Apply(IControlSettingsListener listener, bool value) => listener.SetLookInversion(value);
}
