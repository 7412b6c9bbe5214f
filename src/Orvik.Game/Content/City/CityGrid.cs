using System.Numerics;

namespace Orvik.Game.Content.City;

/// <summary>Positions derived from a layout: street centre lines, block rectangles, districts.</summary>
internal sealed class CityGrid
{
    private readonly CityDistrict[,] districts;

    public CityGrid(KarsbyLayout layout)
    {
        Layout = layout;
        Pitch = layout.BlockSize + layout.StreetWidth;
        districts = new CityDistrict[Math.Max(1, layout.BlocksX), Math.Max(1, layout.BlocksZ)];
        for (int x = 0; x < layout.BlocksX; x++)
        {
            for (int z = 0; z < layout.BlocksZ; z++) districts[x, z] = ReadDistrict(layout, x, z);
        }
    }

    public KarsbyLayout Layout { get; }

    /// <summary>Street centre line to street centre line.</summary>
    public float Pitch { get; }

    public float HalfStreet => Layout.StreetWidth * 0.5f;

    /// <summary>Centre line of the north-south street <paramref name="k"/> (0 = westmost).</summary>
    public float StreetX(int k) => (k - Layout.BlocksX * 0.5f) * Pitch;

    /// <summary>Centre line of the east-west street <paramref name="k"/> (0 = southmost).</summary>
    public float StreetZ(int k) => (k - Layout.BlocksZ * 0.5f) * Pitch;

    /// <summary>The outer kerb lines of the grid's outermost streets.</summary>
    public float GridWest => StreetX(0) - HalfStreet;

    public float GridEast => StreetX(Layout.BlocksX) + HalfStreet;

    public float GridSouth => StreetZ(0) - HalfStreet;

    public float GridNorth => StreetZ(Layout.BlocksZ) + HalfStreet;

    /// <summary>A block's kerb outline: min and max corners in (x, z).</summary>
    public (Vector2 Min, Vector2 Max) Block(int x, int z) =>
        (new Vector2(StreetX(x) + HalfStreet, StreetZ(z) + HalfStreet),
         new Vector2(StreetX(x + 1) - HalfStreet, StreetZ(z + 1) - HalfStreet));

    public Vector2 BlockCenter(int x, int z) => new(StreetX(x) + Pitch * 0.5f, StreetZ(z) + Pitch * 0.5f);

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Layout.BlocksX && z < Layout.BlocksZ;

    public CityDistrict District(int x, int z) => InGrid(x, z) ? districts[x, z] : CityDistrict.Suburbs;

    /// <summary>The district of the block nearest to a point (for sorting markers and sites).</summary>
    public CityDistrict DistrictAt(Vector2 p)
    {
        int x = Math.Clamp((int)MathF.Floor((p.X - StreetX(0)) / Pitch), 0, Layout.BlocksX - 1);
        int z = Math.Clamp((int)MathF.Floor((p.Y - StreetZ(0)) / Pitch), 0, Layout.BlocksZ - 1);
        return districts[x, z];
    }

    /// <summary>
    /// Where a site stands: a point on the plot just inside the sidewalk of the given side, and the heading
    /// (degrees) that looks out of the block across that side.
    /// </summary>
    public (Vector2 Front, float Yaw) SpotFront(BlockSpot spot)
    {
        var (min, max) = Block(spot.X, spot.Z);
        float inset = Layout.SidewalkWidth;
        float t = Math.Clamp(spot.Along, 0f, 1f);
        return spot.Side switch
        {
            BlockSide.North => (new Vector2(Lerp(min.X, max.X, t), max.Y - inset), 0f),
            BlockSide.South => (new Vector2(Lerp(min.X, max.X, t), min.Y + inset), 180f),
            BlockSide.East => (new Vector2(max.X - inset, Lerp(min.Y, max.Y, t)), 90f),
            _ => (new Vector2(min.X + inset, Lerp(min.Y, max.Y, t)), 270f),
        };
    }

    /// <summary>Whether a point lies over the river, the harbour basin or the sea.</summary>
    public bool IsWater(Vector2 p)
    {
        var l = Layout;
        if (!l.BuildWater) return false;
        if (p.Y < l.SeaNorth) return true;
        if (p.Y > l.RiverNorth) return false;
        if (p.Y > l.RiverSouth && p.X < l.BasinEast) return true;
        if (p.X > l.BasinWest && p.X < l.BasinEast && p.Y > l.BasinSouth) return true;
        return p.X > l.MouthWest && p.X < l.MouthEast && p.Y > l.SeaNorth;
    }

    /// <summary>
    /// The land, as rectangles (min, max in x, z) that tile it without overlap: everything south of the hill's
    /// foot that is not water. The hill north of it is terrain of its own.
    /// </summary>
    public List<(Vector2 Min, Vector2 Max)> LandRects()
    {
        var l = Layout;
        float w = l.HalfExtent.X, s = -l.HalfExtent.Y;
        float n = l.BuildHill ? l.HillFoot : l.HalfExtent.Y;
        var rects = new List<(Vector2, Vector2)>();
        if (!l.BuildWater)
        {
            rects.Add((new Vector2(-w, s), new Vector2(w, n)));
            return rects;
        }
        rects.Add((new Vector2(-w, l.RiverNorth), new Vector2(w, n)));
        rects.Add((new Vector2(-w, l.SeaNorth), new Vector2(l.BasinWest, l.RiverSouth)));
        rects.Add((new Vector2(l.BasinEast, l.SeaNorth), new Vector2(w, l.RiverNorth)));
        rects.Add((new Vector2(l.BasinWest, l.SeaNorth), new Vector2(l.MouthWest, l.BasinSouth)));
        rects.Add((new Vector2(l.MouthEast, l.SeaNorth), new Vector2(l.BasinEast, l.BasinSouth)));
        return rects;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static CityDistrict ReadDistrict(KarsbyLayout layout, int x, int z)
    {
        var rows = layout.DistrictRows;
        int row = rows.Length - 1 - z;
        char c = row >= 0 && row < rows.Length && x < rows[row].Length ? rows[row][x] : 'S';
        return char.ToUpperInvariant(c) switch
        {
            'D' => CityDistrict.Downtown,
            'H' => CityDistrict.Harbour,
            'O' => CityDistrict.OldTown,
            'I' => CityDistrict.Industrial,
            'P' => CityDistrict.Park,
            _ => CityDistrict.Suburbs,
        };
    }
}
