namespace Orvik.Platform.Audio;

/// <summary>What the main thread wants one play (a source's clip or one of its one-shots) to do this frame.</summary>
internal struct PlayParams
{
    /// <summary>0 for the source's own clip, 1.. for one-shot slots.</summary>
    public int Slot;

    /// <summary>Changes on every Play or seek; the audio side restarts the play when it sees a new one.</summary>
    public int Id;

    public AudioClip Clip;

    public double StartFrame;

    /// <summary>Volume before filters: source volume, one-shot scale and mute.</summary>
    public float Gain;

    /// <summary>After the listener's pause is applied.</summary>
    public PlayState State;

    public bool Loop;
}
