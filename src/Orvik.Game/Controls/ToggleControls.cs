using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>The settings dialog's choice of steering: tilt, arrows or wheel, stored under "ControlType".</summary>
public sealed class ToggleControls : Behaviour
{
    public Toggle? toggleGSensor;
    public Toggle? toggleArrows;
    public Toggle? toggleWheel;

    /// <summary>True once the stored value was loaded.</summary>
    public bool isInit;

    /// <summary>The chosen <see cref="ControlTypeEnum"/>; follows the toggles, which it listens to from creation.</summary>
    public int ControlType { get; set; }

    protected override void OnCreate()
    {
        toggleGSensor?.OnValueChanged.AddListener(OnGSensorChanged);
        toggleArrows?.OnValueChanged.AddListener(OnArrowsChanged);
        toggleWheel?.OnValueChanged.AddListener(OnWheelChanged);
        LoadControlType();
    }

    protected override void OnDestroy()
    {
        toggleGSensor?.OnValueChanged.RemoveListener(OnGSensorChanged);
        toggleArrows?.OnValueChanged.RemoveListener(OnArrowsChanged);
        toggleWheel?.OnValueChanged.RemoveListener(OnWheelChanged);
    }

    /// <summary>Reads the stored type (out-of-range values clamped) and switches on its toggle.</summary>
    public void LoadControlType()
    {
        int v = Prefs.GetInt(Constants.CONTROL_TYPE_PREF, 0);
        ControlType = Math.Clamp(v, (int)ControlTypeEnum.Accelerometr, (int)ControlTypeEnum.SteeringWheel);
        var toggle = ControlType switch
        {
            (int)ControlTypeEnum.Accelerometr => toggleGSensor,
            (int)ControlTypeEnum.Arrows => toggleArrows,
            _ => toggleWheel,
        };
        if (toggle != null) toggle.IsOn = true;
        isInit = true;
    }

    /// <summary>Bound to the tilt toggle's change event.</summary>
    public void OnGSensorChanged(bool on)
    {
        if (on) ControlType = (int)ControlTypeEnum.Accelerometr;
    }

    /// <summary>Bound to the arrows toggle's change event.</summary>
    public void OnArrowsChanged(bool on)
    {
        if (on) ControlType = (int)ControlTypeEnum.Arrows;
    }

    /// <summary>Bound to the wheel toggle's change event.</summary>
    public void OnWheelChanged(bool on)
    {
        if (on) ControlType = (int)ControlTypeEnum.SteeringWheel;
    }

    /// <summary>The dialog's OK: stores the type and hands it to the level.</summary>
    public void OnBtnOkSelectedControls()
    {
        ControlType = Math.Clamp(ControlType, (int)ControlTypeEnum.Accelerometr, (int)ControlTypeEnum.SteeringWheel);
        ControlSettings.Store(Name, Constants.CONTROL_TYPE_PREF, ControlType);
        ControlSettings.Listener()?.SetControlType(ControlType);
    }
}
