using Orvik.Game.Content.Sounds;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Audio;

/// <summary>
/// The noise of a car meeting things: a bang per impact, as loud as the impact was hard (a thud for soft things
/// such as hedges), and a scrape loop while the body slides along something, following the sliding speed.
/// </summary>
public sealed class CrashSounds : Behaviour
{
    /// <summary>Impacts slower than this make no sound, m/s.</summary>
    public float quietImpactSpeed = 1f;

    /// <summary>Impacts this fast or faster play at full volume, m/s.</summary>
    public float fullImpactSpeed = 16f;

    /// <summary>Sliding this fast or faster scrapes at full volume, m/s.</summary>
    public float fullScrapeSpeed = 10f;

    public float scrapeVolume = 0.7f;

    private VehiclePhysics? vehicle;
    private AudioSource? bangs;
    private AudioSource? scrape;
    private float scrapeLevel;

    /// <summary>Volume of the last impact sound played (0 to 1), and its clip.</summary>
    public float LastImpactVolume { get; private set; }

    public string? LastImpactClip { get; private set; }

    public int ImpactsPlayed { get; private set; }

    public float ScrapeLevel => scrapeLevel;

    protected override void OnStart()
    {
        vehicle = GetComponent<VehiclePhysics>();
        var voice = new SceneObject("CrashSound", Transform) { Layer = SceneObject.Layer };
        bangs = voice.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.SpatialBlend = 1f;
            s.MinDistance = 5f;
            s.MaxDistance = 150f;
        });
        scrape = voice.AddComponent<AudioSource>(s =>
        {
            s.Clip = SoundLibrary.Get(SoundLibrary.SCRAPE);
            s.Loop = true;
            s.PlayOnAwake = false;
            s.SpatialBlend = 1f;
            s.MinDistance = 4f;
            s.MaxDistance = 100f;
            s.Volume = 0f;
        });
        if (vehicle != null) vehicle.Impact += OnImpact;
    }

    protected override void OnDestroy()
    {
        if (vehicle != null) vehicle.Impact -= OnImpact;
    }

    private void OnImpact(VehicleContactNotice notice)
    {
        if (bangs == null) return;
        float speed = notice.Speed;
        float volume = MathUtil.Clamp01((speed - quietImpactSpeed) / MathF.Max(0.1f, fullImpactSpeed - quietImpactSpeed));
        if (volume <= 0f) return;
        string name = notice.IsHard ? SoundLibrary.IMPACT_HARD : SoundLibrary.IMPACT_SOFT;
        bangs.PlayOneShot(SoundLibrary.Get(name), volume);
        LastImpactVolume = volume;
        LastImpactClip = name;
        ImpactsPlayed++;
    }

    protected override void OnUpdate()
    {
        if (vehicle == null || scrape == null) return;
        float sliding = vehicle.LocalDragVelocity.Length();
        float target = sliding > 0f ? MathUtil.Clamp01(sliding / MathF.Max(0.1f, fullScrapeSpeed)) : 0f;
        // Quick to start, a little slower to die away, so a grinding slide does not flicker.
        scrapeLevel = MathUtil.MoveTowards(scrapeLevel, target, Time.DeltaTime * (target > scrapeLevel ? 12f : 5f));
        if (scrapeLevel > 0.01f)
        {
            var clip = SoundLibrary.Get(vehicle.IsHardDrag ? SoundLibrary.SCRAPE : SoundLibrary.SCRAPE_SOFT);
            if (scrape.Clip != clip) scrape.Clip = clip;
            if (!scrape.IsPlaying) scrape.Play();
            scrape.Volume = scrapeLevel * scrapeVolume;
            scrape.Pitch = 0.85f + 0.3f * scrapeLevel;
        }
        else if (scrape.IsPlaying)
        {
            scrape.Volume = 0f;
            scrape.Stop();
        }
    }
}
