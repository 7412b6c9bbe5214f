/*
 * Builds the simulation sphere from a local centre and radius under the given scale, or none when
 * the scaled radius is below 1e-4.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center)
    {
        center = Center * scale;
        var s = Abs(scale);
        // Radius 0.5 under scale (1, 3, 2) gives 0.5 * 3 = 1.5.
        float r = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (r < 1e-4f)
        {
            Log.Warning(Name + " : sphere collider has no radius and is ignored.");
            return null;
        }
        return new SphereShape(r);
    }
}
