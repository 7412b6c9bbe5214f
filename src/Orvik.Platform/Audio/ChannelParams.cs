namespace Orvik.Platform.Audio;

/// <summary>One source's mix parameters for a frame, as computed on the main thread.</summary>
internal struct ChannelParams
{
    public AudioChannel Channel;

    public int FirstPlay;

    public int PlayCount;

    /// <summary>Gains after the filters: distance, pan and listener volume.</summary>
    public float GainL;

    public float GainR;

    /// <summary>Source pitch times the Doppler factor.</summary>
    public float Pitch;

    /// <summary>False for voices over the cap: their playheads move but nothing is mixed.</summary>
    public bool Real;

    /// <summary>False when the source bypasses the listener's filters.</summary>
    public bool ThroughListener;

    /// <summary>False when the source bypasses reverb zones.</summary>
    public bool ThroughZones;

    /// <summary>The source's enabled filters in component order, or null.</summary>
    public AudioSampleFilter[]? Filters;

    /// <summary>For the voice cap: lower wins.</summary>
    public float CullKey;
}
