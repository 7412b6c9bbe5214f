/*
 * Turns the capsule's radius, height and offset into a scaled simulation shape, falling back to a
 * sphere when the two caps leave no straight part between them.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>An upright capsule (along the object's Y axis); <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center)
    {
        center = Center * scale;
        var s = Abs(scale);
        float r = Radius * MathF.Max(s.X, s.Z);
        float h = Height * s.Y;
        if (r < 1e-4f)
        {
            Log.Warning(Name + " : capsule collider has no radius and is ignored.");
            return null;
        }
        // CapsuleShape takes the straight part only: the defaults at scale 1 give 2 - 2 * 0.5 = 1,
        // while scale (2, 1, 1) gives r = 1 and length 0, so a sphere.
        float length = h - 2f * r;
        return length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
    }
}
