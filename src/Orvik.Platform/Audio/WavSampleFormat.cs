namespace Orvik.Platform.Audio;

public enum WavSampleFormat
{
    /// <summary>16-bit signed integer PCM (plays everywhere).</summary>
    Pcm16 = 0,

    /// <summary>32-bit IEEE float (bit-exact mixer output).</summary>
    Float32 = 1,
}
