namespace Orvik.Platform.Audio;

/// <summary>Which of the player's volume settings scales a source.</summary>
public enum AudioGroup
{
    Effects,
    Music,
}
