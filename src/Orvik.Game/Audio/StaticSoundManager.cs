using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Audio;

/// <summary>
/// Background music that survives scene changes: the first manager of a world stays (kept across loads) and
/// plays its loop of tunes one after the other; a later one either hands its tunes over (<see cref="overrideLoop"/>)
/// or simply goes away, so scenes can each carry one without the music restarting.
/// </summary>
public sealed class StaticSoundManager : Behaviour
{
    private sealed class Current : WorldSystem
    {
        public Current(World world) : base(world) { }

        public StaticSoundManager? Manager;
    }

    private static Current? Slot => World.Current?.GetSystem<Current>();

    public static StaticSoundManager? Instance => Slot?.Manager;

    public bool playOnStart = true;
    public List<AudioClip> musicLoop = new();
    public bool overrideLoop;
    public bool destroyInstance;
    public bool stopSound;

    public int currentSoundIndex;
    public bool wasPlaying;

    public AudioSource? Audio { get; private set; }

    protected override void OnCreate()
    {
        Audio = GetComponent<AudioSource>();
        var slot = World.GetSystem<Current>();
        if (slot.Manager != null && slot.Manager.IsDestroyed) slot.Manager = null;
        if (slot.Manager != null && destroyInstance)
        {
            World.Destroy(slot.Manager.SceneObject);
            slot.Manager = null;
        }
        if (slot.Manager != null && slot.Manager != this)
        {
            if (overrideLoop)
            {
                var kept = slot.Manager;
                kept.musicLoop = new List<AudioClip>(musicLoop);
                kept.currentSoundIndex = 0;
                kept.playOnStart = playOnStart;
                kept.PlayCurrent();
            }
            World.Destroy(SceneObject);
            return;
        }
        slot.Manager = this;
        if (!destroyInstance) World.KeepAcrossLoads(SceneObject);
        if (Audio?.Clip == null) return;
        if (stopSound) Stop();
        else Play();
    }

    protected override void OnDestroy()
    {
        var slot = World.GetSystem<Current>();
        if (slot.Manager == this) slot.Manager = null;
    }

    protected override void OnStart()
    {
        if (Audio == null) return;
        Audio.BypassReverbZones = true;
        Audio.BypassListenerEffects = true;
        Audio.BypassEffects = true;
        Audio.Group = AudioGroup.Music;
        // One tune at a time; the frame check below moves on to the next when it ends.
        Audio.Loop = musicLoop.Count <= 1;
        if (Audio.Clip == null && musicLoop.Count == 0) return;
        if (playOnStart && !stopSound) PlayCurrent();
        wasPlaying = Audio.IsPlaying;
    }

    protected override void OnUpdate()
    {
        if (Audio == null || Audio.Clip == null) return;
        if (wasPlaying && !Audio.IsPlaying)
        {
            PlayNext();
            PlayCurrent();
        }
        wasPlaying = Audio.IsPlaying;
    }

    public void PlayNext() => currentSoundIndex = musicLoop.Count == 0 ? -1 : (currentSoundIndex + 1) % musicLoop.Count;

    public void PlayCurrent()
    {
        if (Audio == null || currentSoundIndex < 0 || currentSoundIndex >= musicLoop.Count) return;
        Audio.Clip = musicLoop[currentSoundIndex];
        Audio.Play();
        wasPlaying = Audio.IsPlaying;
    }

    public void Play()
    {
        Audio?.Play();
        wasPlaying = Audio?.IsPlaying ?? false;
    }

    public void Stop()
    {
        Audio?.Stop();
        wasPlaying = false;
    }

    public void Pause()
    {
        Audio?.Pause();
        wasPlaying = false;
    }

    public void Reset() => currentSoundIndex = 0;
}
