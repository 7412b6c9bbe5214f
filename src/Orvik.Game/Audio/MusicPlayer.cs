using System.Collections;
using Orvik.Game.Freeride;
using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Audio;

/// <summary>
/// The car radio: plays its playlist in order (or shuffled), one tune after the other, while it is enabled.
/// The radio button switches it on and off, at most once per <see cref="duration"/> seconds of real time;
/// next and previous step through the playlist.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public List<AudioClip> playlist = new();

    /// <summary>Least real time between two switches of the radio, seconds.</summary>
    public float duration = 0.5f;

    public bool randomize;
    public BoolEvent enableEvent = new();
    public AudioSource? source;

    public int index_ = -1;
    public float lastChangeTime = float.NegativeInfinity;

    private Random? random;

    /// <summary>The tune playing now, or null.</summary>
    public AudioClip? CurrentClip => source is { IsPlaying: true } s ? s.Clip : null;

    /// <summary>How many tunes have started since the radio was built.</summary>
    public int TunesStarted { get; private set; }

    protected override void OnCreate()
    {
        index_ = -1;
        source ??= GetComponent<AudioSource>();
    }

    protected override void OnStart()
    {
        if (source != null && GameController3.Instance is { } gc) source.Volume = gc.musicPlayerVolume;
    }

    protected override void OnEnable()
    {
        if (source != null) source.Enabled = true;
        if (randomize) RandomizePlaylist();
        StartRoutine(NextClip(0f));
        enableEvent.Invoke(true);
    }

    protected override void OnDisable()
    {
        if (source != null)
        {
            source.Stop();
            source.Enabled = false;
        }
        StopAllRoutines();
        enableEvent.Invoke(false);
    }

    private IEnumerator NextClip(float delay)
    {
        while (true)
        {
            if (delay > 0f) yield return new WaitSeconds(delay);
            if (playlist.Count == 0) yield break;
            index_ = (index_ + 1) % playlist.Count;
            delay = PlayIndex();
            if (delay <= 0f) yield break;
        }
    }

    private float PlayIndex()
    {
        var clip = playlist[index_];
        if (source == null || clip == null) return 0f;
        source.Clip = clip;
        source.Loop = false;
        source.Play();
        TunesStarted++;
        return clip.Length;
    }

    /// <summary>The radio button.</summary>
    public void SwitchEnableState()
    {
        float now = Time.RealTime;
        if (now - lastChangeTime <= duration) return;
        Enabled = !Enabled;
        lastChangeTime = now;
    }

    /// <summary>Skips to the next tune (switching the radio on when it was off).</summary>
    public void Next() => Step(1);

    public void Previous() => Step(-1);

    private void Step(int by)
    {
        if (playlist.Count == 0) return;
        if (!IsActiveAndEnabled)
        {
            Enabled = true;
            return;
        }
        StopAllRoutines();
        index_ = ((index_ + by) % playlist.Count + playlist.Count) % playlist.Count;
        float length = PlayIndex();
        if (length > 0f) StartRoutine(NextClip(length));
    }

    public void RandomizePlaylist()
    {
        random ??= World.GetSystem<WorldRandom>().Fork();
        for (int i = 0; i < playlist.Count; i++)
        {
            for (int j = 0; j < playlist.Count; j++)
            {
                if (i == j || random.NextDouble() < 0.5) continue;
                (playlist[i], playlist[j]) = (playlist[j], playlist[i]);
            }
        }
    }
}
