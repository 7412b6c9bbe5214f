/*
 * Runs a car's lamps and their screen buttons from button calls and one timer. Head, brake and
 * reversing lamps are set at once by their methods. Turn signals and hazards merely set flags;
 * OnUpdate then counts time down and lets Side draw the lit or dark half. The hazards are both
 * side flags set together. OnStart has to run first, since it builds the materials that Give hands
 * out.
 */
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.UI;

namespace Orvik.Game.Freeride;

/// <summary>
/// A self-contained light panel for cars run without <see cref="CarBehaviour"/>: turn signals and hazard lights
/// blinking on one shared countdown, head lights with their spotlights, brake and reversing lamps, the horn,
/// and its own four screen buttons coloured while their lamps are on.
/// </summary>
public sealed class CarLights : Behaviour
{
    /// <summary>Blink period, seconds.</summary>
    public float delay = 0.6f;

    /// <summary>
    /// A slot left empty leaves its lamps' material unchanged, because Give ignores null.
    /// </summary>
    public Material? lightOnMaterial;
    public Material? lightOnMaterialPovorot;
    public Material? lightStopMaterial;
    public Material? lightOffMaterial;

    public MeshRenderer? backLeftLight, backRightLight, frontLeftLight, frontRightLight;
    public MeshRenderer? rearLight, stopLight, frontLight;
    public SceneObject? spotlight1, spotlight2;
    public SceneObject? backLeftLightSprite, backRightLightSprite, frontLeftLightSprite, frontRightLightSprite;
    public List<SceneObject> stopLightSprite = new();
    public List<SceneObject> rearLightSprite = new();

    public AudioClip? horn;
    public Image? btnLeftLight, btnRightLight, btnEmergencyLight, btnFrontLight;
    public Color leftLightColor = new(1f, 0.6f, 0.1f);
    public Color rightLightColor = new(1f, 0.6f, 0.1f);
    public Color emergencyLightColor = new(1f, 0.3f, 0.2f);
    public Color frontLightColor = new(0.6f, 0.85f, 1f);
    public float alphaBtnOff = 0.5f;
    public float alphaBtnOn = 1f;

    public bool leftLightOn, rightLightOn, frontLightOn, emergencyLightOn;
    /// <summary>
    /// Seconds left in the current blink period, shared by both sides so that the hazards flash
    /// together. It runs from delay down to zero: the first half is dark, the second lit.
    /// </summary>
    public float time;

    /// <summary>
    /// Built in OnStart from the scene's materials and shared by this panel's renderers.
    /// </summary>
    private Material? on, turnOn, stopOn, off;
    private AudioSource? hornSource;

    protected override void OnStart()
    {
        on = lightOnMaterial != null ? new Material(lightOnMaterial) : null;
        turnOn = lightOnMaterialPovorot != null ? new Material(lightOnMaterialPovorot) : null;
        stopOn = lightStopMaterial != null ? new Material(lightStopMaterial) : null;
        off = lightOffMaterial != null ? new Material(lightOffMaterial) : null;
        hornSource = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = horn;
            s.PlayOnAwake = false;
            s.SpatialBlend = 1f;
        });
        foreach (var b in new[] { btnLeftLight, btnRightLight, btnEmergencyLight, btnFrontLight }) Paint(b, Color.White, alphaBtnOff);
    }

    /// <summary>
    /// Toggles the left signal. The lamps are darkened first because Side draws just the sides
    /// whose flag is set, so a signal cut off in its lit half would stay lit.
    /// </summary>
    public void OnLeftLight()
    {
        OffLeftRightLight();
        if (emergencyLightOn) HazardOff();
        rightLightOn = false;
        // HazardOff has cleared this flag if the hazards were on, so the press then starts the
        // left signal instead of ending it.
        leftLightOn = !leftLightOn;
        // A full period, so the signal begins with its dark half.
        time = delay;
    }

    public void OnRightLight()
    {
        OffLeftRightLight();
        if (emergencyLightOn) HazardOff();
        leftLightOn = false;
        rightLightOn = !rightLightOn;
        time = delay;
    }

    private void HazardOff()
    {
        emergencyLightOn = false;
        leftLightOn = false;
        Paint(btnEmergencyLight, Color.White, alphaBtnOff);
    }

    /// <summary>
    /// Clears what is shown, not the flags: a signal still switched on is drawn again by a
    /// following OnUpdate.
    /// </summary>
    public void OffLeftRightLight()
    {
        DarkenTurnLamps();
        Paint(btnLeftLight, Color.White, alphaBtnOff);
        Paint(btnRightLight, Color.White, alphaBtnOff);
    }

    public void EmergencyLight()
    {
        emergencyLightOn = !emergencyLightOn;
        // The sprites too: switched off in the lit half, nothing would hide them again.
        DarkenTurnLamps();
        time = delay;
        if (emergencyLightOn)
        {
            leftLightOn = rightLightOn = true;
            Paint(btnEmergencyLight, emergencyLightColor, alphaBtnOn);
        }
        else
        {
            leftLightOn = rightLightOn = false;
            Paint(btnEmergencyLight, Color.White, alphaBtnOff);
        }
    }

    private void DarkenTurnLamps()
    {
        foreach (var s in new[] { backLeftLightSprite, backRightLightSprite, frontLeftLightSprite, frontRightLightSprite }) s?.SetActive(false);
        foreach (var r in new[] { backLeftLight, backRightLight, frontLeftLight, frontRightLight }) Give(r, off);
    }

    public void FrontLight()
    {
        frontLightOn = !frontLightOn;
        Give(frontLight, frontLightOn ? on : off);
        spotlight1?.SetActive(frontLightOn);
        spotlight2?.SetActive(frontLightOn);
        if (frontLightOn) Paint(btnFrontLight, frontLightColor, alphaBtnOn);
        else Paint(btnFrontLight, Color.White, alphaBtnOff);
    }

    public void RearMove(bool value)
    {
        Give(rearLight, value ? on : off);
        foreach (var s in rearLightSprite) s?.SetActive(value);
    }

    public void StopMove(bool value)
    {
        Give(stopLight, value ? stopOn : off);
        foreach (var s in stopLightSprite) s?.SetActive(value);
    }

    public void Horn()
    {
        // There is no source before OnStart, and no sound without a clip.
        if (hornSource?.Clip != null) hornSource.Play();
    }

    public static void SetBtnAlpha(Image? img, float alpha)
    {
        if (img == null) return;
        var c = img.Color;
        img.Color = new Color(c.R, c.G, c.B, alpha);
    }

    protected override void OnUpdate()
    {
        // Also runs while no signal is on; the value then sinks below zero, and the next press
        // sets it afresh.
        time -= Time.DeltaTime;
        if (leftLightOn) Side(frontLeftLight, backLeftLight, frontLeftLightSprite, backLeftLightSprite, btnLeftLight, leftLightColor);
        if (rightLightOn) Side(frontRightLight, backRightLight, frontRightLightSprite, backRightLightSprite, btnRightLight, rightLightColor);
    }

    /// <summary>True while the left lamps show lit (for probes and tests).</summary>
    public bool LeftLampLit => leftLightOn && time >= 0f && time < delay / 2f;

    public bool RightLampLit => rightLightOn && time >= 0f && time < delay / 2f;

    private void Side(MeshRenderer? front, MeshRenderer? back, SceneObject? frontSprite, SceneObject? backSprite, Image? button, Color color)
    {
        // The period is over: restart it and leave the lamps as they are until the next frame.
        // With both flags set, the right side is drawn after the left has restarted the countdown.
        if (time < 0f)
        {
            time = delay;
            return;
        }
        // With a delay of 0.6, a time of 0.45 is dark and 0.2 is lit.
        bool lit = time < delay / 2f;
        Give(front, lit ? turnOn : off);
        Give(back, lit ? turnOn : off);
        frontSprite?.SetActive(lit);
        backSprite?.SetActive(lit);
        if (lit) Paint(button, color, alphaBtnOn);
        else Paint(button, Color.White, alphaBtnOff);
    }

    private static void Give(MeshRenderer? r, Material? m)
    {
        if (r != null && m != null) r.SharedMaterial = m;
    }

    private static void Paint(Image? img, Color color, float alpha)
    {
        if (img == null) return;
        img.Color = color;
        // Runs after the colour is set, so alpha replaces the colour's own alpha.
        SetBtnAlpha(img, alpha);
    }
}
