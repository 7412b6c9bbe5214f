using System.Numerics;

namespace Orvik.Platform.Audio;

/// <summary>Velocity of one moving thing from its position once per frame; restarts when the thing changes.</summary>
internal struct Vector3Tracker
{
    private object? owner;
    private Vector3 last;
    private Vector3 velocity;
    private long frame;

    public Vector3 Update(object who, Vector3 position, long now, float dt)
    {
        if (!ReferenceEquals(owner, who))
        {
            owner = who;
            last = position;
            velocity = Vector3.Zero;
            frame = now;
            return velocity;
        }
        if (now == frame) return velocity;
        velocity = dt > 0f ? (position - last) / dt : Vector3.Zero;
        last = position;
        frame = now;
        return velocity;
    }
}
