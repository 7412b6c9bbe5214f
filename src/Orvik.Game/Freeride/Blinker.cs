using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Freeride;

/// <summary>
/// A roof siren: while on, its lamp flips between <see cref="blinkOn"/> (light at <see cref="lightIntensity"/>)
/// and <see cref="blinkOff"/> (dark) every <see cref="interval"/> seconds, with <see cref="sirenClip"/> looping.
/// </summary>
public class Blinker : Behaviour
{
    public Material? blinkOn;
    public Material? blinkOff;
    public Light? light;
    public AudioClip? sirenClip;
    public float interval = 0.5f;
    public float lightIntensity = 2f;
    public Transform? flasherPlace1;
    public Transform? flasherPlace2;

    /// <summary>A light bar's alternating halves, run while the siren runs.</summary>
    public PoliceBlinker? alternating;

    /// <summary>Whether the siren is running.</summary>
    public bool enable;

    private float timer;
    private bool lit;
    private MeshRenderer? lamp;
    private AudioSource? source;

    /// <summary>True while the lamp shows <see cref="blinkOn"/>.</summary>
    public bool IsLit => lit;

    protected override void OnEnable()
    {
        var place = World.GetSystem<WorldRandom>().Next(2) == 0 ? flasherPlace1 : flasherPlace2;
        if (place != null && place != Transform) Transform.SetPositionAndRotation(place.Position, place.Rotation);
    }

    protected override void OnStart()
    {
        timer = interval;
        // Switched on in the frame it was first shown: keep running.
        if (!enable) Stop();
    }

    /// <summary>Switches the siren on or off.</summary>
    public void OnOff() => SetActive(!enable);

    public void SetActive(bool enabled)
    {
        enable = enabled;
        if (!enabled)
        {
            Stop();
            return;
        }
        if (alternating != null) alternating.Enabled = true;
        var audio = Source();
        if (audio == null || sirenClip == null) return;
        audio.Clip = sirenClip;
        audio.Loop = true;
        audio.Play();
    }

    protected override void OnUpdate()
    {
        if (!enable) return;
        timer -= Time.DeltaTime;
        if (timer > 0f) return;
        timer = interval;
        Show(!lit);
    }

    protected override void OnDisable()
    {
        enable = false;
        Stop();
    }

    private void Stop()
    {
        source?.Stop();
        if (alternating != null) alternating.Enabled = false;
        Show(false);
    }

    private void Show(bool on)
    {
        lit = on;
        lamp ??= GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
        var material = on ? blinkOn : blinkOff;
        if (lamp != null && material != null) lamp.SharedMaterial = material;
        if (light != null) light.Intensity = on ? lightIntensity : 0f;
    }

    private AudioSource? Source()
    {
        if (source != null) return source;
        source = GetComponent<AudioSource>();
        if (source == null && IsActiveAndEnabled)
        {
            source = SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        }
        return source;
    }
}
