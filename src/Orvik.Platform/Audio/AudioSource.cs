using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Audio;

/// <summary>
/// Plays clips: its own clip (looping or once; play, stop, pause, seek) plus up to eight one-shots on top.
/// Two-dimensional by default; with <see cref="SpatialBlend"/> 1 it is heard from its position relative to
/// the listener, fading with distance, panned left/right and shifted by Doppler. Settings may change every
/// frame; the mixer picks them up after the frame's updates and smooths volume and pan.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private struct OneShot
    {
        public int Id;
        public AudioClip? Clip;
        public float Scale;
        public long Serial;
        public PlayState State;
    }

    internal readonly AudioChannel channel = new();
    private readonly OneShot[] shots = new OneShot[AudioChannel.OneShotSlots];
    private readonly List<AudioSampleFilter> filterScan = new();
    private readonly List<AudioSampleFilter> filtersOnObject = new();
    private int filtersOnObjectVersion = -1;
    private AudioSampleFilter[]? filters;
    private AudioClip? clip;
    private AudioClip? playingClip;
    private PlayState state;
    private int mainId;
    private int nextId = 1;
    private long shotSerial;
    private double startFrame;
    private double stoppedSeek;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private float dopplerLevel = 1f;
    private float panStereo;
    private int priority = 128;
    private Vector3 lastPosition;
    private Vector3 velocity;
    private long velocityFrame = -1;
    private bool warnedInactive;

    internal bool registered;
    internal bool retiring;
    internal int retireFrames;
    internal bool destroyWhenDone;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            clip = value;
            if (state != PlayState.Stopped) Stop();
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed and pitch, 0 to 3 (2 is an octave up).</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip when the source first starts, and again whenever it is re-enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Silent while muted; the playhead keeps moving.</summary>
    public bool Mute { get; set; }

    /// <summary>0 plays as a flat stereo sound, 1 fully three-dimensional, in between a mix of both.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Distance within which a three-dimensional source is at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f;
    }

    /// <summary>Distance where the fading ends (silence for <see cref="AudioRolloffMode.Linear"/>).</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 500f;
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>0 (no Doppler shift) to 5; 1 is physical.</summary>
    public float DopplerLevel
    {
        get => dopplerLevel;
        set => dopplerLevel = float.IsFinite(value) ? Math.Clamp(value, 0f, 5f) : 0f;
    }

    /// <summary>Left (-1) to right (1) placement of the two-dimensional part.</summary>
    public float PanStereo
    {
        get => panStereo;
        set => panStereo = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Skips the sample filters on this source's object.</summary>
    public bool BypassEffects { get; set; }

    /// <summary>Skips the sample filters on the listener's object.</summary>
    public bool BypassListenerEffects { get; set; }

    /// <summary>Not heard through the reverb zone the listener is in (music, interface sounds).</summary>
    public bool BypassReverbZones { get; set; }

    /// <summary>0 (most important) to 256; when more sources sound than the mixer has voices, the least important are culled.</summary>
    public int Priority
    {
        get => priority;
        set => priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>The volume setting that scales it besides the master volume.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>Not scaled by <see cref="AudioListener.Volume"/>.</summary>
    public bool IgnoreListenerVolume { get; set; }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set (menu sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>True from Play until Stop or the end of a one-time clip; false while paused.</summary>
    public bool IsPlaying => state == PlayState.Playing;

    /// <summary>Playhead of the source's own clip in seconds; setting it seeks.</summary>
    public float Time
    {
        get
        {
            var c = state == PlayState.Stopped ? clip : playingClip;
            return c == null || c.Frequency == 0 ? 0f : (float)(PlayheadFrames() / c.Frequency);
        }
        set
        {
            var c = state == PlayState.Stopped ? clip : playingClip;
            if (c == null || !float.IsFinite(value)) return;
            SeekFrames(value * (double)c.Frequency, c);
        }
    }

    /// <summary>Playhead in clip frames; setting it seeks.</summary>
    public int TimeSamples
    {
        get => (int)PlayheadFrames();
        set
        {
            var c = state == PlayState.Stopped ? clip : playingClip;
            if (c != null) SeekFrames(value, c);
        }
    }

    /// <summary>Plays the clip from the start (or from a position set while stopped).</summary>
    public void Play()
    {
        if (clip == null)
        {
            Log.Warning(Name + " : Play called on an audio source without a clip.");
            return;
        }
        if (!CanPlay()) return;
        playingClip = clip;
        startFrame = Math.Min(stoppedSeek, clip.SampleCount);
        stoppedSeek = 0;
        mainId = nextId++;
        state = PlayState.Playing;
    }

    /// <summary>Stops the clip and every one-shot (they fade out over a few milliseconds).</summary>
    public void Stop()
    {
        state = PlayState.Stopped;
        stoppedSeek = 0;
        for (int i = 0; i < shots.Length; i++)
        {
            if (shots[i].Clip != null) shots[i].State = PlayState.Stopped;
        }
    }

    public void Pause()
    {
        if (state == PlayState.Playing) state = PlayState.Paused;
    }

    public void UnPause()
    {
        if (state == PlayState.Paused) state = PlayState.Playing;
    }

    /// <summary>
    /// Plays <paramref name="oneShotClip"/> once over whatever this source plays, at the source's volume times
    /// <paramref name="volumeScale"/> and its pitch. With eight already sounding, the oldest is replaced.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null)
        {
            Log.Warning(Name + " : PlayOneShot called without a clip.");
            return;
        }
        if (!CanPlay()) return;
        int slot = -1;
        for (int i = 0; i < shots.Length; i++)
        {
            if (shots[i].Clip == null) { slot = i; break; }
            if (slot < 0 || shots[i].Serial < shots[slot].Serial) slot = i;
        }
        shots[slot] = new OneShot
        {
            Id = nextId++,
            Clip = oneShotClip,
            Scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f,
            Serial = ++shotSerial,
            State = PlayState.Playing,
        };
    }

    /// <summary>
    /// Plays a clip once at a world position from a temporary, fully three-dimensional source named
    /// "One shot audio", which is destroyed when the clip has finished.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            Log.Warning("PlayClipAtPoint called without a clip.");
            return null;
        }
        if (World.Current == null)
        {
            Log.Warning("PlayClipAtPoint called with no world running.");
            return null;
        }
        var obj = new SceneObject("One shot audio");
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.PlayOnAwake = false;
            s.SpatialBlend = 1f;
            s.Volume = volume;
            s.destroyWhenDone = true;
        });
        source.Play();
        if (!source.IsPlaying) obj.World.Destroy(obj);
        return source;
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        if (!warnedInactive)
        {
            warnedInactive = true;
            Log.Warning(Name + " : cannot play a disabled audio source.");
        }
        return false;
    }

    private double PlayheadFrames()
    {
        if (state == PlayState.Stopped) return stoppedSeek;
        ref var v = ref channel.Voices[0];
        return Volatile.Read(ref v.FeedbackId) == mainId ? Volatile.Read(ref v.FeedbackPosition) : startFrame;
    }

    private void SeekFrames(double frames, AudioClip c)
    {
        frames = Math.Clamp(frames, 0, c.SampleCount);
        if (state == PlayState.Stopped)
        {
            stoppedSeek = frames;
            return;
        }
        startFrame = frames;
        mainId = nextId++;
    }

    // ---- life cycle

    protected internal override void OnEnable()
    {
        warnedInactive = false;
        SceneObject.World.GetSystem<AudioMixer>().Register(this);
        if (started && PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnStart()
    {
        if (PlayOnAwake && clip != null && state == PlayState.Stopped) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        SceneObject.World.GetSystem<AudioMixer>().Retire(this);
    }

    // ---- mixer side (main thread)

    /// <summary>Takes in what the renderer reported: a one-time clip that ended, one-shots that finished.</summary>
    internal void ReadFeedback()
    {
        var voices = channel.Voices;
        if (state == PlayState.Playing && mainId != 0 && Volatile.Read(ref voices[0].DoneId) == mainId)
        {
            state = PlayState.Stopped;
            stoppedSeek = 0;
        }
        for (int i = 0; i < shots.Length; i++)
        {
            if (shots[i].Clip != null && Volatile.Read(ref voices[i + 1].DoneId) == shots[i].Id) shots[i] = default;
        }
        if (destroyWhenDone && state == PlayState.Stopped && !AnyShot() && !SceneObject.IsPendingDestroy && !SceneObject.IsDestroyed)
            SceneObject.World.Destroy(SceneObject);
    }

    /// <summary>Its clip still plays or has not been taken up, or a one-shot is on.</summary>
    private bool Sounding =>
        playingClip != null && mainId != 0 && !(state == PlayState.Stopped && Volatile.Read(ref channel.Voices[0].DoneId) == mainId) || AnyShot();

    /// <summary>True when nothing of this source can still be heard (for dropping a disabled source).</summary>
    internal bool Quiet =>
        (mainId == 0 || Volatile.Read(ref channel.Voices[0].DoneId) == mainId) && !AnyShot();

    private bool AnyShot()
    {
        for (int i = 0; i < shots.Length; i++)
        {
            if (shots[i].Clip != null) return true;
        }
        return false;
    }

    /// <summary>Adds this source's channel and plays to the frame's snapshot.</summary>
    internal void Collect(MixSnapshot snap, in ListenerPose listener, AudioMixer mixer, long frame, float dt)
    {
        // Nothing to play and nothing left sounding: the renderer would skip the channel, so it is left out. Its
        // speed is measured afresh once it plays again.
        var ch = channel;
        if (!Sounding && ch.GainL == 0f && ch.GainR == 0f && Volatile.Read(ref ch.RampLeft) == 0)
        {
            velocityFrame = -1;
            return;
        }
        RefreshFilters();
        Vector3 position = Transform.Position;
        if (frame != velocityFrame)
        {
            velocity = velocityFrame >= 0 && dt > 0f ? (position - lastPosition) / dt : Vector3.Zero;
            lastPosition = position;
            velocityFrame = frame;
        }

        bool listenerPause = mixer.ListenerPaused && !IgnoreListenerPause;
        float gain = Mute ? 0f : volume;
        int first = snap.PlayCount;
        float loudest = 0f;
        var voices = channel.Voices;
        if (playingClip != null && mainId != 0 && !(state == PlayState.Stopped && Volatile.Read(ref voices[0].DoneId) == mainId))
        {
            ref var p = ref snap.AddPlay();
            p.Slot = 0;
            p.Id = mainId;
            p.Clip = playingClip;
            p.StartFrame = startFrame;
            p.Gain = gain;
            p.State = Effective(state, listenerPause);
            p.Loop = Loop;
            if (p.State == PlayState.Playing) loudest = gain;
        }
        for (int i = 0; i < shots.Length; i++)
        {
            ref var s = ref shots[i];
            if (s.Clip == null) continue;
            ref var p = ref snap.AddPlay();
            p.Slot = i + 1;
            p.Id = s.Id;
            p.Clip = s.Clip;
            p.StartFrame = 0;
            p.Gain = gain * s.Scale;
            p.State = Effective(s.State, listenerPause || state == PlayState.Paused);
            p.Loop = false;
            if (p.State == PlayState.Playing) loudest = Math.Max(loudest, p.Gain);
        }

        ref var cp = ref snap.AddChannel();
        cp.Channel = channel;
        cp.FirstPlay = first;
        cp.PlayCount = snap.PlayCount - first;
        cp.Filters = BypassEffects ? null : filters;
        cp.ThroughListener = !BypassListenerEffects;
        cp.ThroughZones = !BypassReverbZones;
        Spatialise(ref cp, position, listener, (IgnoreListenerVolume ? 1f : mixer.ListenerVolume * mixer.Fade) * mixer.GroupVolume(Group));
        loudest *= Math.Max(cp.GainL, cp.GainR);
        // Silent or idle channels take no voice; they advance without being mixed.
        cp.Real = loudest > 1e-5f;
        cp.CullKey = cp.Real ? priority - Math.Min(loudest, 0.999f) : float.MaxValue;
    }

    private static PlayState Effective(PlayState s, bool paused) =>
        s == PlayState.Playing && paused ? PlayState.Paused : s;

    private void Spatialise(ref ChannelParams cp, Vector3 position, in ListenerPose listener, float masterVolume)
    {
        float blend = spatialBlend;
        float pan = panStereo;
        float attenuation = 1f;
        float doppler = 1f;
        if (blend > 0f)
        {
            Vector3 offset = position - listener.Position;
            float distance = offset.Length();
            float pan3 = 0f;
            if (distance > 1e-4f)
            {
                Vector3 local = Vector3.Transform(offset, listener.InverseRotation);
                pan3 = Math.Clamp(local.X / distance, -1f, 1f);
                if (dopplerLevel > 0f)
                {
                    Vector3 dir = offset / distance;
                    float c = AudioSettings.SpeedOfSound;
                    float towardsSource = Vector3.Dot(listener.Velocity, dir) * dopplerLevel;
                    float awayFromListener = Vector3.Dot(velocity, dir) * dopplerLevel;
                    float f = Math.Max(0.1f * c, c + towardsSource) / Math.Max(0.1f * c, c + awayFromListener);
                    doppler = Math.Clamp(f, 0.25f, 4f);
                }
            }
            float att3 = Attenuation(distance);
            pan = pan + (pan3 - pan) * blend;
            attenuation = 1f + (att3 - 1f) * blend;
            doppler = 1f + (doppler - 1f) * blend;
        }
        float g = attenuation * masterVolume;
        cp.GainL = (pan <= 0f ? 1f : 1f - pan) * g;
        cp.GainR = (pan >= 0f ? 1f : 1f + pan) * g;
        cp.Pitch = pitch * doppler;
    }

    private float Attenuation(float distance)
    {
        float min = minDistance, max = Math.Max(maxDistance, minDistance);
        if (distance <= min) return 1f;
        if (RolloffMode == AudioRolloffMode.Linear)
            return max <= min ? 0f : 1f - Math.Clamp((distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }

    /// <summary>Finds the enabled filters on this object in component order; a new array only when they change.</summary>
    private void RefreshFilters()
    {
        // The object's filters are looked up again only when its components change; each frame checks which are on.
        var obj = SceneObject;
        if (filtersOnObjectVersion != obj.ComponentsVersion)
        {
            filtersOnObjectVersion = obj.ComponentsVersion;
            filtersOnObject.Clear();
            var components = obj.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is AudioSampleFilter f) filtersOnObject.Add(f);
            }
        }
        filterScan.Clear();
        foreach (var f in filtersOnObject)
        {
            if (f.IsActiveAndEnabled && !f.IsDestroyed)
            {
                AudioMixer.ReportFault(f);
                filterScan.Add(f);
            }
        }
        if (Same(filters, filterScan)) return;
        filters = filterScan.Count == 0 ? null : filterScan.ToArray();
    }

    internal static bool Same(AudioSampleFilter[]? current, List<AudioSampleFilter> found)
    {
        int n = current?.Length ?? 0;
        if (n != found.Count) return false;
        for (int i = 0; i < n; i++)
        {
            if (!ReferenceEquals(current![i], found[i])) return false;
        }
        return true;
    }
}
