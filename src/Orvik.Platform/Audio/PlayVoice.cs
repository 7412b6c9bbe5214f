namespace Orvik.Platform.Audio;

/// <summary>Audio-thread state of one play, plus what it reports back to the main thread.</summary>
internal struct PlayVoice
{
    public int Id;

    /// <summary>Playhead in clip frames.</summary>
    public double Position;

    public float Gain;

    // Gain ramp: the gain walks to Target in RampLeft more frames, Delta per frame.
    public float Target;

    public float Delta;

    public int RampLeft;

    public bool Active;

    // Written by the rendering thread, read by the main thread.
    public int FeedbackId;

    public double FeedbackPosition;

    /// <summary>Id of the last play that finished (clip end or faded out after a stop).</summary>
    public int DoneId;
}
