namespace Orvik.Platform.Audio;

/// <summary>
/// The rendering side of one source: its plays' playheads, its smoothed output gains and a scratch buffer
/// its filters work on. Created on the main thread, then touched only by whichever thread renders.
/// </summary>
internal sealed class AudioChannel
{
    /// <summary>The source's own clip plus this many one-shots at once.</summary>
    public const int OneShotSlots = 8;

    public readonly PlayVoice[] Voices = new PlayVoice[1 + OneShotSlots];

    public readonly float[] Buffer = new float[MixEngine.ChunkFrames * 2];

    public float GainL;

    public float GainR;

    public float TargetL;

    public float TargetR;

    public float DeltaL;

    public float DeltaR;

    public int RampLeft;

    public void SetTargets(float left, float right)
    {
        if (left == TargetL && right == TargetR) return;
        TargetL = left;
        TargetR = right;
        DeltaL = (left - GainL) / MixEngine.RampFrames;
        DeltaR = (right - GainR) / MixEngine.RampFrames;
        RampLeft = MixEngine.RampFrames;
    }

    public void Silence()
    {
        GainL = GainR = TargetL = TargetR = 0f;
        RampLeft = 0;
    }
}
