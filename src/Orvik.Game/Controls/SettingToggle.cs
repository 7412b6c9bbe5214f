using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>
/// An on/off setting of the settings dialog stored as 1 or 0: loaded into its toggle when created, followed while the
/// toggle changes, stored and handed to the level on the dialog's OK.
/// </summary>
public abstract class SettingToggle : Behaviour
{
    private Toggle? listened;

    /// <summary>The preference key.</summary>
    protected abstract string PrefKey { get; }

    /// <summary>The stored integer assumed when nothing is stored.</summary>
    protected abstract int DefaultStored { get; }

    /// <summary>The dialog's toggle for this setting.</summary>
    protected abstract Toggle? SettingControl { get; }

    /// <summary>Hands the confirmed value to the level.</summary>
    protected abstract void Apply(IControlSettingsListener listener, bool value);

    /// <summary>The chosen value.</summary>
    protected bool Value { get; set; }

    /// <summary>The value as last loaded or stored, 1 or 0 (the stored integer itself when loaded).</summary>
    protected int StoredInt { get; set; }

    protected override void OnCreate()
    {
        listened = SettingControl;
        listened?.OnValueChanged.AddListener(OnToggleChanged);
        LoadSetting();
    }

    protected override void OnDestroy() => listened?.OnValueChanged.RemoveListener(OnToggleChanged);

    /// <summary>Bound to the toggle's change event.</summary>
    public void OnToggleChanged(bool value) => Value = value;

    public void LoadSetting()
    {
        StoredInt = Prefs.GetInt(PrefKey, DefaultStored);
        Value = StoredInt == 1;
        SettingControl?.SetIsOnWithoutNotify(Value);
    }

    public void SaveSetting()
    {
        StoredInt = Value ? 1 : 0;
        ControlSettings.Store(Name, PrefKey, StoredInt);
    }

    /// <summary>The dialog's OK: stores the value, then hands it to the level when there is one.</summary>
    public void OnBtnOk()
    {
        SaveSetting();
        var listener = ControlSettings.Listener();
        if (listener != null) Apply(listener, Value);
    }
}
