using System.Numerics;
using Jitter2.Collision.Shapes;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) centred at <see cref="Center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center)
    {
        center = Center * scale;
        var size = Abs(Size * scale);
        if (size.X < 1e-4f || size.Y < 1e-4f || size.Z < 1e-4f)
        {
            Log.Warning(Name + " : box collider has no volume and is ignored.");
            return null;
        }
        return new BoxShape(size);
    }
}
