using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Props;

/// <summary>A door's open and close sounds, played once where the door is (bound to the door's events).</summary>
public sealed class DoorSound : Behaviour
{
    public AudioClip? openClip;
    public AudioClip? closeClip;

    private bool started;

    /// <summary>How many door sounds it played.</summary>
    public int Played { get; private set; }

    // A door settling into its rest pose as the car is made is not a door being shut.
    protected override void OnStart() => started = true;

    public void OnDoorOpen() => Play(openClip);

    public void OnDoorClose() => Play(closeClip);

    private void Play(AudioClip? clip)
    {
        if (!started || clip == null) return;
        AudioSource.PlayClipAtPoint(clip, Transform.Position);
        Played++;
    }
}
