using Orvik.Game.Content.Sounds;
using Orvik.Game.Controls;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Audio;

/// <summary>
/// A simple engine voice for the car the player drives: an idle and a high loop blended and pitched by
/// revs from a notional five-speed gearbox. Stands in until the full engine sound model is built.
/// </summary>
public class EngineHum : Behaviour
{
    public int gears = 5;
    public float idleVolume = 0.45f;
    public float highVolume = 0.6f;

    private VehiclePhysics? vehicle;
    private VehicleStandardInput? input;
    private AudioSource? idle;
    private AudioSource? high;
    private float revs;

    /// <summary>Engine speed, 0 (idle) to 1 (the top of a gear), smoothed.</summary>
    public float Revs => revs;

    protected override void OnStart()
    {
        vehicle = GetComponent<VehiclePhysics>();
        input = GetComponent<VehicleStandardInput>();
        var voice = new SceneObject("EngineSound", Transform) { Layer = SceneObject.Layer };
        idle = Loop(voice, SoundLibrary.ENGINE_IDLE);
        high = Loop(voice, SoundLibrary.ENGINE_HIGH);
    }

    private static AudioSource Loop(SceneObject voice, string clip) => voice.AddComponent<AudioSource>(s =>
    {
        s.Clip = SoundLibrary.Get(clip);
        s.Loop = true;
        s.PlayOnAwake = true;
        s.SpatialBlend = 1f;
        s.MinDistance = 4f;
        s.MaxDistance = 120f;
        s.Volume = 0f;
    });

    protected override void OnUpdate()
    {
        if (idle == null || high == null || vehicle == null) return;
        // Only the car someone drives runs its engine; parked cars stay quiet.
        bool running = input != null && input.Enabled;
        float speed01 = MathUtil.Clamp01(MathF.Abs(vehicle.ForwardSpeed) / MathF.Max(1f, vehicle.MaxForwardSpeed));
        float inGear = speed01 * gears;
        float target = speed01 < 0.02f ? 0f : 0.25f + 0.75f * (inGear - MathF.Floor(inGear));
        float load = MathUtil.Clamp01(MathF.Abs(vehicle.Throttle));
        target = MathUtil.Clamp01(target + load * 0.15f);
        revs = MathUtil.Lerp(revs, target, Time.DeltaTime * 6f);
        float gain = running ? 1f : 0f;
        idle.Volume = gain * idleVolume * (1f - revs * 0.8f);
        idle.Pitch = 0.9f + revs * 0.5f;
        high.Volume = gain * highVolume * revs * (0.6f + 0.4f * load);
        high.Pitch = 0.7f + revs * 0.7f;
    }
}
