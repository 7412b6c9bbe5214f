using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Audio;

/// <summary>The game's global volume as a property (the running world's listener volume).</summary>
public sealed class BuildAudioListener : Behaviour
{
    public float Volume
    {
        get => AudioListener.Volume;
        set => AudioListener.Volume = value;
    }
}
