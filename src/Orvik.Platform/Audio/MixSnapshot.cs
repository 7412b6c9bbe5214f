namespace Orvik.Platform.Audio;

/// <summary>Everything the renderer needs for one frame; three of these rotate between the threads.</summary>
internal sealed class MixSnapshot
{
    public ChannelParams[] Channels = new ChannelParams[32];

    public int ChannelCount;

    public PlayParams[] Plays = new PlayParams[64];

    public int PlayCount;

    public AudioSampleFilter[]? ListenerFilters;

    /// <summary>The reverb zone the listener hears: its level (0 outside every zone) and decay time.</summary>
    public float ZoneWet;

    public float ZoneDecay = 1.5f;

    public void Clear()
    {
        Array.Clear(Channels, 0, ChannelCount);
        Array.Clear(Plays, 0, PlayCount);
        ChannelCount = 0;
        PlayCount = 0;
        ListenerFilters = null;
        ZoneWet = 0f;
    }

    public ref ChannelParams AddChannel()
    {
        if (ChannelCount == Channels.Length) Array.Resize(ref Channels, Channels.Length * 2);
        return ref Channels[ChannelCount++];
    }

    public ref PlayParams AddPlay()
    {
        if (PlayCount == Plays.Length) Array.Resize(ref Plays, Plays.Length * 2);
        return ref Plays[PlayCount++];
    }
}
