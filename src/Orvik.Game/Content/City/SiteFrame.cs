using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>
/// A site's own frame: the origin on the plot's street edge, +Z pointing into the block, +X along the street
/// (to the right when looking in from the street). Site builders work in this frame.
/// </summary>
internal readonly struct SiteFrame
{
    public SiteFrame(Vector3 origin, float yawInward)
    {
        Origin = origin;
        Yaw = yawInward;
        Rotation = MathUtil.Euler(0f, yawInward, 0f);
        Matrix = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(origin);
    }

    /// <summary>The frame of a block spot: the spot's front point, looking into the block.</summary>
    public static SiteFrame Of(CityContext ctx, BlockSpot spot)
    {
        var (front, yawOut) = ctx.Grid.SpotFront(spot);
        return new SiteFrame(CityShapes.At(front, ctx.Kerb), yawOut + 180f);
    }

    public Vector3 Origin { get; }

    /// <summary>Heading of +Z (into the block), degrees.</summary>
    public float Yaw { get; }

    public Quaternion Rotation { get; }

    public Matrix4x4 Matrix { get; }

    public Vector3 Point(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), Matrix);

    public Vector2 Flat(float x, float z)
    {
        var p = Point(x, 0f, z);
        return new Vector2(p.X, p.Z);
    }

    /// <summary>A direction of the frame's ground plane in world (x, z).</summary>
    public Vector2 Dir(float x, float z)
    {
        var d = Vector3.TransformNormal(new Vector3(x, 0f, z), Matrix);
        return new Vector2(d.X, d.Z);
    }

    /// <summary>A builder of the site's tile for a surface, placing what is added in this frame.</summary>
    public Orvik.Platform.Rendering.MeshBuilder Mesh(CityContext ctx, CitySurface surface)
    {
        var b = ctx.Meshes.For(surface, Origin);
        b.Transform = Matrix;
        return b;
    }

    /// <summary>A child object of <paramref name="root"/> (which must stand in this frame) holding box colliders given in the frame.</summary>
    public static Action<Vector3, Vector3> Colliders(SceneObject root, int layer)
    {
        var holder = new SceneObject("Colliders", root.Transform) { Layer = layer };
        return (min, max) => holder.AddComponent<Orvik.Platform.Physics.BoxCollider>(c =>
        {
            c.Center = (min + max) * 0.5f;
            c.Size = Vector3.Abs(max - min);
        });
    }

    /// <summary>An object standing at the frame's origin and turned like it.</summary>
    public SceneObject Root(string name, Transform parent, int layer)
    {
        var obj = new SceneObject(name, parent) { Layer = layer };
        obj.Transform.SetPositionAndRotation(Origin, Rotation);
        return obj;
    }

    /// <summary>The world rectangle (x, z) round a local rectangle.</summary>
    public (Vector2 Min, Vector2 Max) Rect(float x0, float z0, float x1, float z1)
    {
        var a = Flat(x0, z0);
        var b = Flat(x1, z1);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
