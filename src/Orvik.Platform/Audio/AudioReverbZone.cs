using Orvik.Platform.Engine;

namespace Orvik.Platform.Audio;

/// <summary>
/// A space that rings: while the listener is within <see cref="MaxDistance"/> of it, every source that does not
/// bypass reverb zones is also heard through the zone's reverberation, fully inside <see cref="MinDistance"/>
/// and fading out between the two. Where zones overlap the strongest one is heard.
/// </summary>
public sealed class AudioReverbZone : Behaviour
{
    private float minDistance = 10f;
    private float maxDistance = 15f;
    private float wet = 0.35f;
    private float decayTime = 1.5f;

    public float MinDistance
    {
        get => minDistance;
        set => minDistance = float.IsFinite(value) ? Math.Max(0f, value) : 10f;
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => maxDistance = float.IsFinite(value) ? Math.Max(0f, value) : 15f;
    }

    /// <summary>Level of the reverberation against the direct sound, 0 to 1.</summary>
    public float Wet
    {
        get => wet;
        set => wet = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Seconds for the reverberation to die away by 60 dB, 0.1 to 10.</summary>
    public float DecayTime
    {
        get => decayTime;
        set => decayTime = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 10f) : 1.5f;
    }

    /// <summary>How much of the zone a listener at this distance hears: 1 inside, 0 beyond the fade.</summary>
    public float Weight(float distance)
    {
        if (distance <= minDistance) return 1f;
        float max = Math.Max(maxDistance, minDistance);
        return distance >= max ? 0f : 1f - (distance - minDistance) / (max - minDistance);
    }

    protected internal override void OnEnable() => SceneObject.World.GetSystem<AudioMixer>().AddZone(this);

    protected internal override void OnDisable() => SceneObject.World.GetSystem<AudioMixer>().RemoveZone(this);
}
