using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Freeride;

/// <summary>
/// Water that ends a drive: a car that falls in is watched from the water camera while time, colour and sound
/// slow and fade to nothing; then the game stops and offers a restart. Getting out again undoes all of it.
/// </summary>
public sealed class DrownController : Behaviour
{
    public VehicleCamera? cameraController;
    public int cameraModeIndex;
    public ColorCorrection? colorCorrection;

    /// <summary>Smoothing time of the fade, seconds.</summary>
    public float time = 5f;
    public float timeTreshold = 0.05f;
    public LayerMask collisionMask = LayerMask.Nothing;
    public SceneObject? wastedGUI;
    public SceneObject? restartGui;

    private float savedSaturation = 1f;
    private VehicleCameraMode? savedMode;
    private float timeVelocity, saturationVelocity;
    private int inside;

    /// <summary>True once the fade has run out and the game stands still.</summary>
    public bool Drowned { get; private set; }

    private AudioMixer Mixer => World.GetSystem<AudioMixer>();

    protected override void OnEnable()
    {
        savedSaturation = colorCorrection?.Saturation ?? 1f;
        wastedGUI?.SetActive(false);
        restartGui?.SetActive(false);
        AudioListener.Pause = false;
        Mixer.Fade = Time.TimeScale;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!collisionMask.Contains(other.SceneObject.Layer)) return;
        if (inside++ > 0) return;
        wastedGUI?.SetActive(true);
        if (cameraController != null)
        {
            savedMode = cameraController.Mode;
            var modes = cameraController.Modes;
            if (cameraModeIndex >= 0 && cameraModeIndex < modes.Count) cameraController.Mode = modes[cameraModeIndex];
        }
        timeVelocity = saturationVelocity = 0f;
        Drowned = false;
    }

    // The fade runs on real time: physics steps slow down with the time scale and would never finish it.
    protected override void OnUpdate()
    {
        if (inside == 0 || Drowned) return;
        float dt = Time.UnscaledDeltaTime;
        float scale = MathUtil.SmoothDamp(Time.TimeScale, 0f, ref timeVelocity, time, dt);
        if (colorCorrection != null)
            colorCorrection.Saturation = MathUtil.SmoothDamp(colorCorrection.Saturation, 0f, ref saturationVelocity, time, dt);
        if (scale < timeTreshold)
        {
            scale = 0f;
            if (colorCorrection != null) colorCorrection.Saturation = 0f;
            wastedGUI?.SetActive(false);
            restartGui?.SetActive(true);
            AudioListener.Pause = true;
            Drowned = true;
        }
        Time.TimeScale = scale;
        Mixer.Fade = scale;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!collisionMask.Contains(other.SceneObject.Layer) || inside == 0) return;
        if (--inside > 0) return;
        Restore();
    }

    protected override void OnDisable()
    {
        if (inside > 0) Restore();
        inside = 0;
    }

    /// <summary>Back to normal: camera, colour, time and sound (also when the car is taken out after the game stopped).</summary>
    public void Restore()
    {
        inside = 0;
        if (cameraController != null && savedMode is { } mode) cameraController.Mode = mode;
        savedMode = null;
        if (colorCorrection != null) colorCorrection.Saturation = savedSaturation;
        Time.TimeScale = 1f;
        Mixer.Fade = 1f;
        wastedGUI?.SetActive(false);
        restartGui?.SetActive(false);
        AudioListener.Pause = false;
        Drowned = false;
    }
}
