using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Controls;

/// <summary>
/// The menu's chooser of the mobile control layout: a radio group of arrows, wheel and tilt, and a left/right
/// option panel for the arrows and the wheel. The choice is stored under "input_type".
/// </summary>
public sealed class InputManager : Behaviour
{
    public const string INPUT_TYPE_TAG = "input_type";

    /// <summary>The left/right choice panel.</summary>
    public SceneObject? inputOptionsGraphic;

    /// <summary>Buttons in order: arrows, wheel, tilt.</summary>
    public RadioGroup? controlTypeRadioGroup;

    private RadioGroup? listened;
    private bool restoring;

    /// <summary>The stored <see cref="InputType"/> (tilt when nothing is stored).</summary>
    public static int CurrentInputType
    {
        get => Prefs.GetInt(INPUT_TYPE_TAG, (int)InputType.ACCELEROMETER);
        set => ControlSettings.Store(nameof(InputManager), INPUT_TYPE_TAG, value);
    }

    protected override void OnEnable()
    {
        if (controlTypeRadioGroup == null || controlTypeRadioGroup.IsDestroyed) return;
        listened = controlTypeRadioGroup;
        listened.onSelectedItemChanged += OnInputTypeChanged;
        int t = CurrentInputType;
        int button = t >= 0 && t < listened.Count ? t
            : t == (int)InputType.ARROWS_LEFT ? 0
            : t == (int)InputType.VISUAL_WHEEL_LEFT ? 1
            : -1;
        // Showing the stored choice must not store it again: a left-hand layout shares its button with the
        // right-hand one and would be overwritten.
        restoring = true;
        try { listened.SelectItem(button); }
        finally { restoring = false; }
    }

    protected override void OnDisable()
    {
        if (listened != null) listened.onSelectedItemChanged -= OnInputTypeChanged;
        listened = null;
    }

    /// <summary>Bound to the radio group's selection: stores that layout (the right-hand one for arrows and wheel).</summary>
    public void OnInputTypeChanged(int type)
    {
        if (restoring) return;
        CurrentInputType = type;
    }

    public void ShowControlTypeOptions() => inputOptionsGraphic?.SetActive(true);

    /// <summary>Bound to the option panel's left and right buttons: moves the arrows or the wheel to that hand.</summary>
    public void OnInputOptionChanged(int option)
    {
        var current = (InputType)CurrentInputType;
        InputType? next = (current, (InputTypeOption)option) switch
        {
            (InputType.ARROWS_RIGHT, InputTypeOption.LEFT) => InputType.ARROWS_LEFT,
            (InputType.VISUAL_WHEEL_RIGHT, InputTypeOption.LEFT) => InputType.VISUAL_WHEEL_LEFT,
            (InputType.ARROWS_LEFT, InputTypeOption.RIGHT) => InputType.ARROWS_RIGHT,
            (InputType.VISUAL_WHEEL_LEFT, InputTypeOption.RIGHT) => InputType.VISUAL_WHEEL_RIGHT,
            _ => null,
        };
        if (next is InputType n) CurrentInputType = (int)n;
        inputOptionsGraphic?.SetActive(false);
    }
}
