using Orvik.Game.Scenes;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>The settings dialog's switch that lets cars take damage.</summary>
public sealed class ToggleCarDamage : SettingToggle
{
    public Toggle? toggleCarDamage;

    public bool CarDamage
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>The stored integer, 1 or 0.</summary>
    public int carDamageInt => StoredInt;

    protected override string PrefKey => Constants.CAR_DAMAGE_PREF;

    protected override int DefaultStored => 0;

    protected override Toggle? SettingControl => toggleCarDamage;

    protected override void Apply(IControlSettingsListener listener, bool value) => listener.SetCarDamage(value);
}
