using Orvik.Platform.Engine;

namespace Orvik.Platform.Audio;

/// <summary>
/// The world's software mixer. After each frame's updates it snapshots every source (clip, playhead
/// commands, volume, pan, distance, Doppler, filters) for the renderer; <see cref="Render(Span{float})"/>
/// then mixes on whatever thread calls it, allocation-free, with linear-interpolation resampling and
/// ramped gains. Who drives the renderer:
/// <list type="bullet">
/// <item>an attached output (<see cref="AttachOutput"/>): a device's audio thread calls Render;</item>
/// <item>a capture (<see cref="StartCapture"/>): at the end of every frame the mixer renders exactly that
/// frame's real length of audio and hands it to the sink, so a test that steps frames then measures sees
/// what a player would have heard, in step with the game;</item>
/// <item>neither: at the end of every frame playheads advance by the frame's length without mixing, so
/// one-time sounds still end and their temporary objects go away.</item>
/// </list>
/// </summary>
public sealed class AudioMixer : WorldSystem
{
    private readonly List<AudioSource> sources = new();
    private readonly List<AudioListener> listeners = new();
    private readonly List<AudioReverbZone> zones = new();
    private readonly List<AudioSampleFilter> listenerScan = new();
    private readonly SnapshotExchange exchange = new();
    private readonly MixEngine engine;
    private readonly float[] frameBuffer = new float[MixEngine.ChunkFrames * 2];
    private double[] cullKeys = new double[64];
    private int[] cullOrder = new int[64];
    private AudioSampleFilter[]? listenerFilters;
    private IAudioFrameSink? capture;
    private int outputs;
    private double frameCarry;
    private float listenerVolume = 1f;
    private bool warnedListeners;
    private bool warnedOfflineWithOutput;
    private Vector3Tracker listenerMotion;

    public AudioMixer(World world) : base(world) => engine = new MixEngine(exchange);

    /// <summary>Runs after every other system's AfterUpdate, so cameras and listeners have moved.</summary>
    public override int Order => 1000;

    /// <summary>Most sources mixed at once; quieter and less important ones beyond it are culled (their playheads still move).</summary>
    public int MaxVoices { get; set; } = 48;

    /// <summary>Sources that were audible in the last snapshot.</summary>
    public int AudibleVoices { get; private set; }

    /// <summary>Of those, how many were mixed.</summary>
    public int RealVoices { get; private set; }

    public int SourceCount => sources.Count;

    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool ListenerPaused { get; set; }

    private float fade = 1f;

    /// <summary>0 to 1 on top of every volume setting, for the game's own fades (the stored master volume stays).</summary>
    public float Fade
    {
        get => fade;
        set => fade = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float musicVolume = 1f;
    private float effectsVolume = 1f;

    /// <summary>0 to 1, on top of the listener's volume, for sources of <see cref="AudioGroup.Music"/>.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>0 to 1, on top of the listener's volume, for sources of <see cref="AudioGroup.Effects"/>.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? musicVolume : effectsVolume;

    /// <summary>True while a device output is attached (it owns the renderer's clock).</summary>
    public bool HasOutput => outputs > 0;

    public bool IsCapturing => capture != null;

    // ---- sources and listeners

    internal void Register(AudioSource source)
    {
        source.retiring = false;
        if (source.registered) return;
        source.registered = true;
        sources.Add(source);
    }

    /// <summary>A disabled source stays in the mix until its fade-out has been rendered.</summary>
    internal void Retire(AudioSource source)
    {
        if (!source.registered) return;
        source.retiring = true;
        source.retireFrames = 0;
    }

    internal void AddListener(AudioListener listener)
    {
        listeners.Remove(listener);
        listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    internal void AddZone(AudioReverbZone zone)
    {
        if (!zones.Contains(zone)) zones.Add(zone);
    }

    internal void RemoveZone(AudioReverbZone zone) => zones.Remove(zone);

    /// <summary>The reverb level the listener hears now (0 outside every zone).</summary>
    public float ZoneWet { get; private set; }

    // ---- the frame

    public override void AfterUpdate() => Publish();

    public override void FrameEnd()
    {
        if (outputs > 0) return;
        double wanted = World.Time.UnscaledDeltaTime * (double)AudioSettings.OutputSampleRate + frameCarry;
        int frames = (int)wanted;
        frameCarry = wanted - frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, MixEngine.ChunkFrames);
            var span = frameBuffer.AsSpan(0, n * 2);
            var sink = capture;
            engine.Render(span, mix: sink != null);
            if (sink != null)
            {
                try { sink.Write(span); }
                catch (Exception e)
                {
                    Log.Error("AudioMixer : the capture sink failed and is dropped: " + e.Message);
                    capture = null;
                }
            }
            frames -= n;
        }
    }

    /// <summary>Takes the renderer's reports, then builds and publishes this frame's snapshot.</summary>
    internal void Publish()
    {
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            var s = sources[i];
            s.ReadFeedback();
            if (s.retiring && (s.Quiet || ++s.retireFrames > 30 || s.IsDestroyed && s.retireFrames > 2))
            {
                s.registered = false;
                s.retiring = false;
                sources.RemoveAt(i);
            }
        }

        var snap = exchange.Writing;
        snap.Clear();
        long frame = World.Time.FrameCount;
        float dt = World.Time.FrameDelta;
        var pose = ListenerPoseNow(frame, dt);
        for (int i = 0; i < sources.Count; i++)
        {
            try { sources[i].Collect(snap, pose, this, frame, dt); }
            catch (Exception e) { Log.Error(sources[i].Name + " : audio source update failed: " + e.Message); }
        }
        ApplyVoiceCap(snap);
        snap.ListenerFilters = listenerFilters;
        PickZone(snap, pose);
        exchange.Publish();
    }

    private void PickZone(MixSnapshot snap, in ListenerPose pose)
    {
        float best = 0f, decay = snap.ZoneDecay;
        for (int i = 0; i < zones.Count; i++)
        {
            var z = zones[i];
            float w = z.Weight(System.Numerics.Vector3.Distance(z.Transform.Position, pose.Position)) * z.Wet;
            if (w <= best) continue;
            best = w;
            decay = z.DecayTime;
        }
        snap.ZoneWet = best;
        snap.ZoneDecay = decay;
        ZoneWet = best;
    }

    private ListenerPose ListenerPoseNow(long frame, float dt)
    {
        if (listeners.Count > 1 && !warnedListeners)
        {
            warnedListeners = true;
            Log.Warning("AudioMixer : " + listeners.Count + " audio listeners are enabled; only the last enabled one (" +
                        listeners[^1].Name + ") is heard.");
        }
        listenerScan.Clear();
        if (listeners.Count == 0)
        {
            listenerFilters = null;
            return ListenerPose.Origin;
        }
        var l = listeners[^1];
        var components = l.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is AudioSampleFilter f && f.IsActiveAndEnabled)
            {
                ReportFault(f);
                listenerScan.Add(f);
            }
        }
        if (!AudioSource.Same(listenerFilters, listenerScan))
            listenerFilters = listenerScan.Count == 0 ? null : listenerScan.ToArray();
        var t = l.Transform;
        var velocity = listenerMotion.Update(l, t.Position, frame, dt);
        return new ListenerPose(t.Position, t.Rotation, velocity);
    }

    private void ApplyVoiceCap(MixSnapshot snap)
    {
        int audible = 0;
        for (int i = 0; i < snap.ChannelCount; i++)
        {
            if (snap.Channels[i].Real) audible++;
        }
        AudibleVoices = audible;
        int cap = Math.Max(0, MaxVoices);
        if (audible <= cap)
        {
            RealVoices = audible;
            return;
        }
        if (cullKeys.Length < snap.ChannelCount)
        {
            cullKeys = new double[snap.ChannelCount * 2];
            cullOrder = new int[snap.ChannelCount * 2];
        }
        for (int i = 0; i < snap.ChannelCount; i++)
        {
            cullKeys[i] = snap.Channels[i].CullKey;
            cullOrder[i] = i;
        }
        Array.Sort(cullKeys, cullOrder, 0, snap.ChannelCount);
        for (int k = cap; k < snap.ChannelCount; k++) snap.Channels[cullOrder[k]].Real = false;
        RealVoices = cap;
    }

    internal static void ReportFault(AudioSampleFilter f)
    {
        var e = f.fault;
        if (e == null || f.faultReported) return;
        f.faultReported = true;
        Log.Error(f.Name + " : sample filter " + f.GetType().Name + " failed on the audio thread and is switched off: " + e);
    }

    // ---- renderer drivers

    /// <summary>
    /// Mixes interleaved stereo at <see cref="AudioSettings.OutputSampleRate"/> from the latest snapshot,
    /// advancing every playhead. Safe from any single thread at a time; a second concurrent caller gets silence.
    /// </summary>
    public void Render(Span<float> interleavedStereo) => engine.Render(interleavedStereo, mix: true);

    public void Render(float[] interleavedStereo, int frames) =>
        engine.Render(interleavedStereo.AsSpan(0, Math.Clamp(frames, 0, interleavedStereo.Length / 2) * 2), mix: true);

    /// <summary>
    /// Snapshots the current state and renders <paramref name="seconds"/> of audio right now on the calling
    /// thread (the world's clock does not move). For tests and tools.
    /// </summary>
    public float[] RenderOffline(float seconds)
    {
        if (outputs > 0 && !warnedOfflineWithOutput)
        {
            warnedOfflineWithOutput = true;
            Log.Warning("AudioMixer : rendering offline while a device output is attached; the device misses these samples.");
        }
        int frames = (int)Math.Round(Math.Max(0f, seconds) * (double)AudioSettings.OutputSampleRate);
        var result = new float[frames * 2];
        Publish();
        engine.Render(result, mix: true);
        for (int i = 0; i < sources.Count; i++) sources[i].ReadFeedback();
        return result;
    }

    /// <summary>From the next frame end on, renders each frame's length of audio into <paramref name="sink"/>.</summary>
    public void StartCapture(IAudioFrameSink sink)
    {
        if (outputs > 0) Log.Warning("AudioMixer : capture requested while a device output is attached; it stays idle until the output detaches.");
        capture = sink;
        frameCarry = 0;
    }

    public void StopCapture() => capture = null;

    /// <summary>A device output now calls <see cref="Render(Span{float})"/> from its own thread; frames stop rendering.</summary>
    public void AttachOutput() => outputs++;

    public void DetachOutput() => outputs = Math.Max(0, outputs - 1);

    public override void Dispose()
    {
        capture = null;
        sources.Clear();
        listeners.Clear();
        zones.Clear();
    }
}
