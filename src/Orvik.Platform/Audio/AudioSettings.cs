namespace Orvik.Platform.Audio;

/// <summary>Fixed facts of the audio output that sample filters and tools rely on.</summary>
public static class AudioSettings
{
    /// <summary>Frames per second of the mixed output and of every buffer a sample filter sees.</summary>
    public static int OutputSampleRate => 48000;

    /// <summary>The output is interleaved stereo; filters see their source upmixed to this count.</summary>
    public static int OutputChannels => 2;

    /// <summary>Metres per second, for the Doppler shift of moving sources.</summary>
    public static float SpeedOfSound => 343f;
}
