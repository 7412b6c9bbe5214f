using System.Numerics;
using Orvik.Game.Content.City;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.CityLife;

/// <summary>
/// A top-down picture of a city drawn from its own layout: water, the districts' blocks, the grid streets, the ring
/// road and the hill road. It knows where each world point lies on it (<see cref="ToPixel"/>), which is what the map's
/// calibration points are placed by. A route is painted over a kept copy of the plain picture.
/// </summary>
public sealed class CityMapPicture
{
    private static readonly Color Land = new(0.78f, 0.8f, 0.74f);
    private static readonly Color Water = new(0.36f, 0.55f, 0.78f);
    private static readonly Color Road = new(0.98f, 0.98f, 0.96f);
    private static readonly Color Ring = new(1f, 0.86f, 0.45f);
    private static readonly Color Hill = new(0.68f, 0.76f, 0.6f);

    private readonly byte[] plain;

    public CityMapPicture(KarsbyLayout layout, int size = 512)
    {
        Layout = layout;
        Texture = new Texture(size, size, "CityMap") { Repeat = false };
        Paint(layout);
        plain = (byte[])Texture.Pixels.Clone();
    }

    public KarsbyLayout Layout { get; }

    public Texture Texture { get; }

    /// <summary>Half the side of the square of ground the picture covers, centred on the origin: the same scale both ways.</summary>
    public float HalfSide => MathF.Max(Layout.HalfExtent.X, Layout.HalfExtent.Y);

    /// <summary>Picture pixels per metre, the same east-west and north-south.</summary>
    public float PixelsPerMetre => Texture.Width / (2f * HalfSide);

    /// <summary>Where a world point (x, z) is drawn: pixels from the picture's top-left corner, y down.</summary>
    public Vector2 ToPixel(Vector3 world)
    {
        float h = HalfSide;
        return new Vector2((world.X + h) / (2f * h) * Texture.Width, (h - world.Z) / (2f * h) * Texture.Height);
    }

    /// <summary>The world point (on the ground) drawn at a pixel.</summary>
    public Vector3 ToWorld(Vector2 pixel)
    {
        float h = HalfSide;
        return new Vector3(pixel.X / Texture.Width * 2f * h - h, 0f, h - pixel.Y / Texture.Height * 2f * h);
    }

    /// <summary>Puts the plain picture back and paints a route over it (points on the ground plane, x and z).</summary>
    public void PaintRoute(List<Vector2> route, int count, Color color)
    {
        Buffer.BlockCopy(plain, 0, Texture.Pixels, 0, plain.Length);
        for (int i = 1; i < count; i++)
        {
            var a = ToPixel(new Vector3(route[i - 1].X, 0f, route[i - 1].Y));
            var b = ToPixel(new Vector3(route[i].X, 0f, route[i].Y));
            Line(a, b, 2.2f, color);
        }
        Texture.MarkChanged();
    }

    public void ClearRoute()
    {
        Buffer.BlockCopy(plain, 0, Texture.Pixels, 0, plain.Length);
        Texture.MarkChanged();
    }

    private void Line(Vector2 a, Vector2 b, float radius, Color color)
    {
        float len = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(len / 0.7f));
        int r = (int)MathF.Ceiling(radius);
        for (int s = 0; s <= steps; s++)
        {
            var p = Vector2.Lerp(a, b, s / (float)steps);
            for (int dy = -r; dy <= r; dy++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if (dx * dx + dy * dy > radius * radius) continue;
                    Texture.SetPixel((int)p.X + dx, (int)p.Y + dy, color);
                }
            }
        }
    }

    private void Paint(KarsbyLayout l)
    {
        var grid = new CityGrid(l);
        var hill = l.HillRoad;
        float ringHalf = l.RingWidth * 0.5f;
        // Streets drawn a little wider than they are, so a 14 m street still reads at a few metres a pixel.
        float streetHalf = MathF.Max(grid.HalfStreet, 1.5f / PixelsPerMetre);
        for (int y = 0; y < Texture.Height; y++)
        {
            for (int x = 0; x < Texture.Width; x++)
            {
                var w = ToWorld(new Vector2(x + 0.5f, y + 0.5f));
                var p = new Vector2(w.X, w.Z);
                Texture.SetPixel(x, y, Pick(l, grid, p, hill, ringHalf, streetHalf));
            }
        }
        Texture.MarkChanged();
    }

    private static Color Pick(KarsbyLayout l, CityGrid grid, Vector2 p, Vector2[] hill, float ringHalf, float streetHalf)
    {
        if (RingDistance(l, p) <= ringHalf) return Ring;
        if (grid.IsWater(p)) return Water;
        bool inGrid = p.X >= grid.GridWest && p.X <= grid.GridEast && p.Y >= grid.GridSouth && p.Y <= grid.GridNorth;
        if (inGrid)
        {
            float fx = p.X - grid.StreetX(0), fz = p.Y - grid.StreetZ(0);
            float mx = fx - MathF.Round(fx / grid.Pitch) * grid.Pitch;
            float mz = fz - MathF.Round(fz / grid.Pitch) * grid.Pitch;
            if (MathF.Abs(mx) <= streetHalf || MathF.Abs(mz) <= streetHalf) return Road;
            int bx = Math.Clamp((int)MathF.Floor(fx / grid.Pitch), 0, l.BlocksX - 1);
            int bz = Math.Clamp((int)MathF.Floor(fz / grid.Pitch), 0, l.BlocksZ - 1);
            return DistrictColor(grid.District(bx, bz));
        }
        if (IsOnLink(l, grid, p, streetHalf)) return Road;
        if (l.BuildHill && p.Y > l.HillFoot)
        {
            for (int i = 1; i < hill.Length; i++)
            {
                if (SegmentDistance(hill[i - 1], hill[i], p) <= l.HillRoadWidth * 0.5f + 1f) return Road;
            }
            return Hill;
        }
        return Land;
    }

    private static bool IsOnLink(KarsbyLayout l, CityGrid grid, Vector2 p, float half)
    {
        foreach (int k in l.RingLinksNorth)
            if (MathF.Abs(p.X - grid.StreetX(k)) <= half && p.Y >= grid.GridNorth && p.Y <= l.RingNorth) return true;
        foreach (int k in l.RingLinksSouth)
            if (MathF.Abs(p.X - grid.StreetX(k)) <= half && p.Y <= grid.GridSouth && p.Y >= l.RingSouth) return true;
        foreach (int j in l.RingLinksWest)
            if (MathF.Abs(p.Y - grid.StreetZ(j)) <= half && p.X <= grid.GridWest && p.X >= l.RingWest) return true;
        foreach (int j in l.RingLinksEast)
            if (MathF.Abs(p.Y - grid.StreetZ(j)) <= half && p.X >= grid.GridEast && p.X <= l.RingEast) return true;
        return false;
    }

    /// <summary>Distance from the ring road's centre line, a rounded rectangle.</summary>
    private static float RingDistance(KarsbyLayout l, Vector2 p)
    {
        float r = l.RingCornerRadius;
        var c = new Vector2((l.RingWest + l.RingEast) * 0.5f, (l.RingSouth + l.RingNorth) * 0.5f);
        var half = new Vector2((l.RingEast - l.RingWest) * 0.5f - r, (l.RingNorth - l.RingSouth) * 0.5f - r);
        var q = Vector2.Abs(p - c) - half;
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        return MathF.Abs(outside);
    }

    private static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(a + ab * t, p);
    }

    private static Color DistrictColor(CityDistrict d) => d switch
    {
        CityDistrict.Downtown => new Color(0.7f, 0.72f, 0.8f),
        CityDistrict.Harbour => new Color(0.66f, 0.72f, 0.76f),
        CityDistrict.OldTown => new Color(0.8f, 0.7f, 0.62f),
        CityDistrict.Industrial => new Color(0.7f, 0.68f, 0.64f),
        CityDistrict.Park => new Color(0.55f, 0.74f, 0.5f),
        _ => new Color(0.84f, 0.8f, 0.68f),
    };
}
