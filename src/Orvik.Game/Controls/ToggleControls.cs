using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;
using Orvik.Platform.UI;

namespace Orvik.Game.Controls;

/// <summary>The settings' choice of steering: keys, tilt, arrows or wheel, stored under "ControlType".</summary>
public sealed class ToggleControls : Behaviour
{
    public Toggle? toggleGSensor;
    public Toggle? toggleArrows;
    public Toggle? toggleWheel;
    public Toggle? toggleKeyboard;

    /// <summary>True once the stored value was loaded.</summary>
    public bool isInit;

    /// <summary>The chosen <see cref="ControlTypeEnum"/>; follows the toggles, which it listens to from creation.</summary>
    public int ControlType { get; set; }

    protected override void OnCreate()
    {
        toggleGSensor?.OnValueChanged.AddListener(OnGSensorChanged);
        toggleArrows?.OnValueChanged.AddListener(OnArrowsChanged);
        toggleWheel?.OnValueChanged.AddListener(OnWheelChanged);
        toggleKeyboard?.OnValueChanged.AddListener(OnKeyboardChanged);
        LoadControlType();
    }

    protected override void OnDestroy()
    {
        toggleGSensor?.OnValueChanged.RemoveListener(OnGSensorChanged);
        toggleArrows?.OnValueChanged.RemoveListener(OnArrowsChanged);
        toggleWheel?.OnValueChanged.RemoveListener(OnWheelChanged);
        toggleKeyboard?.OnValueChanged.RemoveListener(OnKeyboardChanged);
    }

    /// <summary>Reads the stored type (out-of-range values clamped) and switches on its toggle.</summary>
    public void LoadControlType()
    {
        ControlType = (int)ControlSettings.StoredControlType();
        var toggle = ControlType switch
        {
            (int)ControlTypeEnum.Accelerometr => toggleGSensor,
            (int)ControlTypeEnum.Arrows => toggleArrows,
            (int)ControlTypeEnum.SteeringWheel => toggleWheel,
            _ => toggleKeyboard,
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

    /// <summary>Bound to the keyboard toggle's change event.</summary>
    public void OnKeyboardChanged(bool on)
    {
        if (on) ControlType = (int)ControlTypeEnum.Keyboard;
    }

    /// <summary>The dialog's OK: stores the type and hands it to the level.</summary>
    public void OnBtnOkSelectedControls()
    {
        ControlType = Math.Clamp(ControlType, (int)ControlTypeEnum.Accelerometr, (int)ControlTypeEnum.Keyboard);
        ControlSettings.Store(Name, Constants.CONTROL_TYPE_PREF, ControlType);
        ControlSettings.Listener()?.SetControlType(ControlType);
    }
}
