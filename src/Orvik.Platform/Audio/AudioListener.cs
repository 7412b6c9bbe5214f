using Orvik.Platform.Engine;

namespace Orvik.Platform.Audio;

/// <summary>
/// The ears of the game, usually on the camera. Three-dimensional sources are heard relative to its
/// position and facing (+X is the right ear). If several are enabled, the last enabled one is heard;
/// with none, sounds are heard from the world origin facing +Z.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume, 0 to 1, of the running world's audio (sources may ignore it).</summary>
    public static float Volume
    {
        get => Mixer?.ListenerVolume ?? 1f;
        set
        {
            var m = Mixer;
            if (m != null) m.ListenerVolume = value;
        }
    }

    /// <summary>Pauses every source of the running world (except those that ignore the listener's pause).</summary>
    public static bool Pause
    {
        get => Mixer?.ListenerPaused ?? false;
        set
        {
            var m = Mixer;
            if (m != null) m.ListenerPaused = value;
        }
    }

    private static AudioMixer? Mixer => World.Current?.GetSystem<AudioMixer>();

    protected internal override void OnEnable() => SceneObject.World.GetSystem<AudioMixer>().AddListener(this);

    protected internal override void OnDisable() => SceneObject.World.GetSystem<AudioMixer>().RemoveListener(this);
}
