using Orvik.Platform.Audio;
using Orvik.Platform.Engine;

namespace Orvik.Game.Props;

/// <summary>A door's open and close sounds, played once where the door is (bound to the door's events).</summary>
public sealed class DoorSound : Behaviour
{
    public AudioClip? openClip;
    public AudioClip? closeClip;

    public void OnDoorOpen() => AudioSource.PlayClipAtPoint(openClip, Transform.Position);

    public void OnDoorClose() => AudioSource.PlayClipAtPoint(closeClip, Transform.Position);
}
