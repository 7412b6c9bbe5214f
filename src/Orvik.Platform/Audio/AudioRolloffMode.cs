namespace Orvik.Platform.Audio;

/// <summary>How a three-dimensional source fades with distance between its min and max distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Inverse distance (min / d): half as loud at twice the min distance; no further fading beyond max.</summary>
    Logarithmic = 0,

    /// <summary>Full volume up to min distance, falling in a straight line to silence at max distance.</summary>
    Linear = 1,
}
