/*
 * Paints the city level's heads-up display: public methods set or flip button colours and switch
 * the pause and hint objects, a siren notice hides the siren button, and a late per-frame step
 * pulls the fuel level from the current GameController3. The button images hold their own on/off
 * state: a press handler picks the next colour by comparing the present one with inactiveBtnColor
 * and does not consult the car. SetButtonsActive is what brings the buttons in line with a car's
 * real lights and lock. Scene references may be null, and whatever is missing is skipped.
 */
using System.Numerics;
using Orvik.Game.UI;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Freeride;

/// <summary>
/// The city level's heads-up display: the groups the free-ride controller switches, the light and lock buttons
/// coloured after the player car, and the fuel gauge. Lives on the level's main object next to <see cref="GameController3"/>.
/// </summary>
public class GuiController3 : Behaviour
{
    public SceneObject? mainCanvas;
    public SceneObject? btnPause;
    public SceneObject? pauseGui;
    public SceneObject? resetBtn;
    public SceneObject? sirenBtn;
    public SceneObject? offlineBtn;
    public SceneObject? controlsGUI;
    public SceneObject? mainControlsGUI;
    public SceneObject? carControlsGUI;

    public Image? lockButton;
    public Image? emergencyBtn;
    public Image? leftLightBtn;
    public Image? rightLightBtn;
    public Image? frontLightBtn;

    public SceneObject? selectControlGui;
    public Button? gearUpButton;
    public Button? gearDownButton;

    /// <summary>The fuel bar; its horizontal scale is the fraction of a full tank.</summary>
    public Transform? gasIndicator;

    public Image? gasLevelIndicator;
    public Image? gasLevel;

    public Button? refuelByVideoButton;
    public SceneObject? refuelWithCansDialog;
    public SceneObject? noConnectionDialog;
    public SceneObject? noVideoDialog;
    public SceneObject? helpWhenFuelEnded;
    public SceneObject? freeCoinsDialog;
    public SceneObject? enterCarGUI;
    public SceneObject? exitCarGUI;
    public Button? enterServiceButton;
    public SceneObject? helpBtn;
    public SceneObject? helpMat;
    public SceneObject? popupObject;
    public Image? popupImage;

    public Color lockButtonColor = new(1f, 0.62f, 0.12f);
    public Color emergencyBtnColor = new(1f, 0.3f, 0.2f);
    public Color turnLightBtnColor = new(0.35f, 1f, 0.35f);
    public Color frontLightBtnColor = new(0.45f, 0.75f, 1f);
    /// <summary>
    /// Serves as the off marker as well as a colour: Toggle takes a button for off only when it
    /// matches this value. Changing it while buttons still wear the old value makes them read as on
    /// until they are repainted.
    /// </summary>
    public Color inactiveBtnColor = new(1f, 1f, 1f, 0.55f);

    public ColorGradient gasolineColor = new((0f, new Color(0.9f, 0.15f, 0.1f)), (0.25f, new Color(1f, 0.62f, 0.12f)), (1f, new Color(0.3f, 0.85f, 0.3f)));
    public PulseAnimator? gasLevelAnimator;
    /// <summary>
    /// Starts far outside the range of real fractions, so the first DrawGauge call passes the
    /// threshold and paints the gauge.
    /// </summary>
    public float lastGasValue = float.MinValue;
    public bool lastGasEmptyState;

    protected override void OnCreate()
    {
        // A pulse animator found on the gasLevel object wins over one assigned to the field; the
        // assigned one stays only when none is found.
        if (gasLevel != null) gasLevelAnimator = gasLevel.GetComponent<PulseAnimator>() ?? gasLevelAnimator;
    }

    protected override void OnEnable() => World.GetSystem<GameContext>().SirenExpired += OnSirenExpired;

    protected override void OnDisable() => World.GetSystem<GameContext>().SirenExpired -= OnSirenExpired;

    protected override void OnStart()
    {
        mainCanvas?.SetActive(true);
        sirenBtn?.SetActive(false);
        enterCarGUI?.SetActive(false);
        exitCarGUI?.SetActive(false);
        enterServiceButton?.SceneObject.SetActive(false);
        ResetBtns();
        helpMat?.SetActive(false);
    }

    private void OnSirenExpired(CarBehaviour car) => sirenBtn?.SetActive(false);

    // ---- light and lock buttons

    public void SetLeftLightActive(bool value)
    {
        Paint(leftLightBtn, value ? turnLightBtnColor : inactiveBtnColor);
        Paint(rightLightBtn, inactiveBtnColor);
    }

    public void SetRightLightActive(bool value)
    {
        Paint(rightLightBtn, value ? turnLightBtnColor : inactiveBtnColor);
        Paint(leftLightBtn, inactiveBtnColor);
    }

    public void SetEmergencyActive(bool value)
    {
        Paint(emergencyBtn, value ? emergencyBtnColor : inactiveBtnColor);
        Paint(leftLightBtn, inactiveBtnColor);
        Paint(rightLightBtn, inactiveBtnColor);
    }

    public void SetFrontLightActive(bool value) => Paint(frontLightBtn, value ? frontLightBtnColor : inactiveBtnColor);

    public void SetLockButtonActive(bool value) => Paint(lockButton, value ? lockButtonColor : inactiveBtnColor);

    /// <summary>Hazard first: a car with a turn signal on shows that signal, not greyed by the hazard button.</summary>
    public void SetButtonsActive(CarBehaviour? carBehaviour)
    {
        if (carBehaviour == null) return;
        // SetEmergencyActive greys both turn buttons, so the signals must be painted after it.
        // With hazard and left on, the hazard button ends coloured, left in turnLightBtnColor and
        // right grey; were both signals on, the right call would come last and grey the left.
        SetEmergencyActive(carBehaviour.EmergencyActive);
        SetFrontLightActive(carBehaviour.FrontLightActive);
        if (carBehaviour.LeftLightActive) SetLeftLightActive(true);
        if (carBehaviour.RightLightActive) SetRightLightActive(true);
        SetLockButtonActive(carBehaviour.CarDoorsLocked);
    }

    /// <summary>
    /// The lock button is not touched here, so it keeps the colour it had.
    /// </summary>
    public void ResetBtns()
    {
        Paint(emergencyBtn, inactiveBtnColor);
        Paint(leftLightBtn, inactiveBtnColor);
        Paint(rightLightBtn, inactiveBtnColor);
        Paint(frontLightBtn, inactiveBtnColor);
    }

    /// <summary>
    /// Unlike SetLeftLightActive, a press also greys the hazard button, so at most one of the three
    /// is coloured afterwards.
    /// </summary>
    public void LeftLightPressed()
    {
        Toggle(leftLightBtn, turnLightBtnColor);
        Paint(rightLightBtn, inactiveBtnColor);
        Paint(emergencyBtn, inactiveBtnColor);
    }

    public void RightLightPressed()
    {
        Toggle(rightLightBtn, turnLightBtnColor);
        Paint(leftLightBtn, inactiveBtnColor);
        Paint(emergencyBtn, inactiveBtnColor);
    }

    public void EmergencyPressed()
    {
        Toggle(emergencyBtn, emergencyBtnColor);
        Paint(leftLightBtn, inactiveBtnColor);
        Paint(rightLightBtn, inactiveBtnColor);
    }

    public void FrontLightPressed() => Toggle(frontLightBtn, frontLightBtnColor);

    private void Toggle(Image? button, Color onColor)
    {
        if (button == null) return;
        Paint(button, IsOffColor(button.Color) ? onColor : inactiveBtnColor);
    }

    public bool IsOffColor(Color c)
    {
        // Squared distance over all four channels; the 1e-10 limit is a distance of 0.00001, so
        // rounding noise still counts as off while a visible change, even in alpha alone, does
        // not.
        float dr = c.R - inactiveBtnColor.R, dg = c.G - inactiveBtnColor.G, db = c.B - inactiveBtnColor.B, da = c.A - inactiveBtnColor.A;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    private static void Paint(Image? image, Color color)
    {
        if (image != null) image.Color = color;
    }

    // ---- screens

    public void Pause(bool pause)
    {
        btnPause?.SetActive(!pause);
        pauseGui?.SetActive(pause);
    }

    public void ShowHelpImage(Sprite? helpSprite)
    {
        if (popupImage != null) popupImage.Sprite = helpSprite;
        if (popupObject == null) return;
        // Shown again from the start, so a repeated hint stays up for its whole time.
        popupObject.SetActive(false);
        popupObject.SetActive(true);
    }

    // ---- fuel gauge

    protected override void OnAfterUpdate()
    {
        var gas = GameController3.Instance?.gasoline;
        // With no active fuel component or a missing gauge part, this leaves before DrawGauge, so
        // the last drawing and its remembered values stay.
        if (gas == null || !gas.IsActiveAndEnabled || gasIndicator == null || gasLevelIndicator == null || gasLevel == null) return;
        DrawGauge(gas.gasoline);
    }

    /// <summary>Redraws only when the level moved by more than a thousandth of a tank or crossed empty; true when it redrew.</summary>
    public bool DrawGauge(float level)
    {
        float f = level / Gasoline.MAX;
        bool empty = level <= 0.01f;
        // Measured against the last drawn fraction, not the last frame's, so a slow drain adds up
        // until it shows: after drawing 0.500, 0.4995 is skipped and 0.4985 redraws. The empty
        // flag is compared separately because it can flip within a smaller step.
        if (MathF.Abs(lastGasValue - f) <= 0.001f && empty == lastGasEmptyState) return false;
        lastGasValue = f;
        lastGasEmptyState = empty;
        if (gasIndicator != null)
        {
            var s = gasIndicator.LocalScale;
            gasIndicator.LocalScale = new Vector3(f, s.Y, s.Z);
        }
        var color = gasolineColor.Evaluate(f);
        Paint(gasLevelIndicator, color);
        Paint(gasLevel, color);
        if (!empty)
        {
            if (gasLevelAnimator != null && gasLevelAnimator.Enabled) gasLevelAnimator.Enabled = false;
            // Set after the animator is switched off, so the icon returns to full size whatever
            // scale it was left at.
            if (gasLevel != null) gasLevel.Transform.LocalScale = Vector3.One;
        }
        else if (gasLevelAnimator != null && !gasLevelAnimator.Enabled)
        {
            gasLevelAnimator.Enabled = true;
        }
        return true;
    }
}
