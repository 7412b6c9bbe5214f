using System.Numerics;
using System.Runtime.CompilerServices;

namespace Orvik.Platform.Rendering;

/// <summary>The six planes of a camera's view volume, normals pointing inwards.</summary>
public readonly struct Frustum
{
    // Held inline: the renderer takes a frustum every frame, and an array would be garbage every frame.
    [InlineArray(6)]
    private struct Planes
    {
        private Plane first;
    }

    private readonly Planes planes;
    private readonly bool valid;

    private Frustum(in Planes planes)
    {
        this.planes = planes;
        valid = true;
    }

    /// <summary>From a world-to-clip matrix with depth 0..1 (as <see cref="Camera.ViewProjection"/>).</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // With row vectors clip = v * M, so each clip coordinate is a dot with a column of M.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        var planes = new Planes();
        planes[0] = Normalized(c4 + c1);
        planes[1] = Normalized(c4 - c1);
        planes[2] = Normalized(c4 + c2);
        planes[3] = Normalized(c4 - c2);
        planes[4] = Normalized(c3);
        planes[5] = Normalized(c4 - c3);
        return new Frustum(planes);
    }

    private static Plane Normalized(Vector4 p) => Plane.Normalize(new Plane(p.X, p.Y, p.Z, p.W));

    public bool ContainsSphere(Vector3 center, float radius)
    {
        if (!valid) return true;
        foreach (var pl in planes)
        {
            if (Vector3.Dot(pl.Normal, center) + pl.D < -radius) return false;
        }
        return true;
    }

    public bool Intersects(Bounds b)
    {
        if (!valid) return true;
        foreach (var pl in planes)
        {
            // The box corner furthest along the plane normal.
            var n = pl.Normal;
            float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, b.Center) + pl.D < -r) return false;
        }
        return true;
    }
}
