using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.City;

/// <summary>
/// The land under everything: the flat collider base at road level, grass outside the street grid, the
/// far countryside round the playable square, and the boundary wall at its edge.
/// </summary>
internal static class GroundBuilder
{
    private const float GrassY = -0.05f;
    private const float Piece = 87.5f;

    public static void Build(CityContext ctx)
    {
        var g = ctx.Grid;
        var l = ctx.Layout;
        var gridMin = new Vector2(g.GridWest, g.GridSouth);
        var gridMax = new Vector2(g.GridEast, g.GridNorth);
        foreach (var (min, max) in g.LandRects())
        {
            // Cell edges are kept off round numbers so they never run along a street's centre or lane lines.
            ctx.Surface.Flat(min.X, min.Y, max.X, max.Y, 0f, 37.3f);
            Grass(ctx, min, max, gridMin, gridMax);
        }
        Countryside(ctx);
        EdgeWalls(ctx);
    }

    /// <summary>Grass over a land rectangle, leaving out the grid (its streets and blocks cover it).</summary>
    private static void Grass(CityContext ctx, Vector2 min, Vector2 max, Vector2 gridMin, Vector2 gridMax)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / Piece));
        int nz = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / Piece));
        for (int i = 0; i < nx; i++)
        {
            float x0 = min.X + (max.X - min.X) * i / nx, x1 = min.X + (max.X - min.X) * (i + 1) / nx;
            for (int j = 0; j < nz; j++)
            {
                float z0 = min.Y + (max.Y - min.Y) * j / nz, z1 = min.Y + (max.Y - min.Y) * (j + 1) / nz;
                foreach (var (a, b) in Subtract(new Vector2(x0, z0), new Vector2(x1, z1), gridMin, gridMax))
                {
                    var mesh = ctx.Meshes.For(CitySurface.Ground, (a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f);
                    var c = ((i + j) & 1) == 0 ? CityPalette.Grass : Color.Lerp(CityPalette.Grass, CityPalette.GrassDark, 0.35f);
                    CityShapes.Flat(mesh, a.X, a.Y, b.X, b.Y, GrassY, CityShapes.Vary(c, ctx.Rnd, 0.03f));
                }
            }
        }
    }

    public const float EdgeWallHeight = 2.6f;

    /// <summary>
    /// A concrete wall from <paramref name="a"/> to <paramref name="b"/> (along X or Z) with its face on the line and
    /// its back towards <paramref name="outward"/>, in pieces of <paramref name="piece"/> metres standing
    /// <see cref="EdgeWallHeight"/> above <paramref name="ground"/>; what is drawn is what stops the cars.
    /// </summary>
    internal static void EdgeWall(CityContext ctx, Vector2 a, Vector2 b, Vector2 outward, float piece, Func<Vector2, float> ground, float bottom)
    {
        const float thick = 0.6f, back = 2f;
        float length = Vector2.Distance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(length / piece));
        var o = new Vector3(outward.X, 0f, outward.Y);
        for (int i = 0; i < n; i++)
        {
            var p0 = Vector2.Lerp(a, b, i / (float)n);
            var p1 = Vector2.Lerp(a, b, (i + 1) / (float)n);
            float top = MathF.Max(ground(p0), ground(p1)) + EdgeWallHeight;
            float low = MathF.Min(MathF.Min(ground(p0), ground(p1)) - 1f, bottom);
            var face0 = new Vector3(p0.X, low, p0.Y);
            var face1 = new Vector3(p1.X, top, p1.Y);
            var mb = ctx.Meshes.For(CitySurface.Facade, (p0.X + p1.X) * 0.5f, (p0.Y + p1.Y) * 0.5f);
            var shade = (i & 1) == 0 ? CityPalette.Concrete : CityShapes.Shade(CityPalette.Concrete, 0.93f);
            CityShapes.Box(mb, Vector3.Min(face0, face1 + o * thick), Vector3.Max(face0, face1 + o * thick), shade);
            // A darker coping and a pier at each joint make it read as a wall, not a backdrop.
            var coping0 = new Vector3(p0.X, top, p0.Y) - o * 0.08f;
            var coping1 = new Vector3(p1.X, top + 0.18f, p1.Y) + o * (thick + 0.08f);
            CityShapes.Box(mb, Vector3.Min(coping0, coping1), Vector3.Max(coping0, coping1), CityShapes.Shade(CityPalette.Concrete, 0.7f));
            var pier = new Vector3(p0.X, 0f, p0.Y) - o * 0.15f;
            var along = new Vector3(MathF.Abs(o.Z), 0f, MathF.Abs(o.X)) * 0.35f;
            var pier0 = new Vector3(pier.X, low, pier.Z) - along;
            var pier1 = new Vector3(pier.X, top + 0.1f, pier.Z) + along + o * (thick + 0.15f);
            CityShapes.Box(mb, Vector3.Min(pier0, pier1), Vector3.Max(pier0, pier1), CityShapes.Shade(CityPalette.Concrete, 0.82f));
            var c1 = face1 + o * back;
            ctx.Boxes.Add(GameLayers.Building, Vector3.Min(face0, c1), Vector3.Max(face0, c1));
        }
    }

    /// <summary>Rectangle a minus rectangle b, as up to four rectangles.</summary>
    internal static List<(Vector2 Min, Vector2 Max)> Subtract(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax)
    {
        var result = new List<(Vector2, Vector2)>();
        if (bMin.X >= aMax.X || bMax.X <= aMin.X || bMin.Y >= aMax.Y || bMax.Y <= aMin.Y)
        {
            result.Add((aMin, aMax));
            return result;
        }
        float ix0 = MathF.Max(aMin.X, bMin.X), ix1 = MathF.Min(aMax.X, bMax.X);
        float iz0 = MathF.Max(aMin.Y, bMin.Y), iz1 = MathF.Min(aMax.Y, bMax.Y);
        if (iz0 > aMin.Y) result.Add((aMin, new Vector2(aMax.X, iz0)));
        if (iz1 < aMax.Y) result.Add((new Vector2(aMin.X, iz1), aMax));
        if (ix0 > aMin.X) result.Add((new Vector2(aMin.X, iz0), new Vector2(ix0, iz1)));
        if (ix1 < aMax.X) result.Add((new Vector2(ix1, iz0), new Vector2(aMax.X, iz1)));
        return result;
    }

    /// <summary>Fields beyond the playable square, seen but not reached, fading into the fog.</summary>
    private static void Countryside(CityContext ctx)
    {
        var l = ctx.Layout;
        float w = l.HalfExtent.X, s = -l.HalfExtent.Y;
        float n = l.BuildHill ? l.HalfExtent.Y + 400f : l.HalfExtent.Y;
        float south = l.BuildWater ? l.SeaNorth : s;
        const float far = 600f;
        var fields = new[]
        {
            (new Vector2(-w - far, south), new Vector2(-w, n)),
            (new Vector2(w, south), new Vector2(w + far, n)),
        };
        foreach (var (min, max) in fields)
        {
            for (float z = min.Y; z < max.Y; z += 175f)
            {
                float z1 = MathF.Min(max.Y, z + 175f);
                var mesh = ctx.Meshes.For(CitySurface.Ground, (min.X + max.X) * 0.5f, (z + z1) * 0.5f);
                CityShapes.Flat(mesh, min.X, z, max.X, z1, GrassY - 0.05f, CityShapes.Vary(CityPalette.GrassDark, ctx.Rnd, 0.06f));
            }
        }
        if (!l.BuildWater)
        {
            var mesh = ctx.Meshes.For(CitySurface.Ground, 0f, s - far * 0.5f);
            CityShapes.Flat(mesh, -w - far, s - far, w + far, s, GrassY - 0.05f, CityPalette.GrassDark);
        }
    }

    /// <summary>
    /// The boundary wall round the playable square, where it meets flat land or the sea (a breakwater there);
    /// the hill builds its own stretches, following its slopes.
    /// </summary>
    private static void EdgeWalls(CityContext ctx)
    {
        var l = ctx.Layout;
        float w = l.HalfExtent.X, h = l.HalfExtent.Y;
        float hillFoot = l.BuildHill ? l.HillFoot : h;
        // Deep enough to close the river bed and the sea floor below it.
        float bottom = l.ChannelFloor - 1f;
        EdgeWall(ctx, new Vector2(-w, -h), new Vector2(-w, hillFoot), new Vector2(-1f, 0f), 20f, _ => 0f, bottom);
        EdgeWall(ctx, new Vector2(w, -h), new Vector2(w, hillFoot), new Vector2(1f, 0f), 20f, _ => 0f, bottom);
        if (!l.BuildHill) EdgeWall(ctx, new Vector2(-w, h), new Vector2(w, h), new Vector2(0f, 1f), 20f, _ => 0f, bottom);
        EdgeWall(ctx, new Vector2(-w, -h), new Vector2(w, -h), new Vector2(0f, -1f), 20f, _ => l.BuildWater ? l.WaterLevel : 0f, bottom);
        // On the grass beyond the ring road, 40 m short of the east wall, facing north along it.
        ctx.Marker("CityEdge_East", new Vector3(w - 40f, 0f, 100f), 0f);
        // The same spot facing the wall, for a run straight at it.
        ctx.Marker("CityEdge_East_Wall", new Vector3(w - 40f, 0f, 100f), 90f);
        // A belt of trees hides the edge of the world on the land sides.
        var rnd = ctx.Rnd;
        float south = l.BuildWater ? l.SeaNorth + 6f : -h + 10f;
        float north = l.BuildHill ? l.HillFoot - 6f : h - 10f;
        foreach (float side in new[] { -1f, 1f })
        {
            for (float z = south; z < north; z += CityShapes.Range(rnd, 10f, 16f))
            {
                for (int row = 0; row < 2; row++)
                {
                    if (row == 1 && rnd.NextDouble() < 0.5) continue;
                    float x = side * (w - 6f - row * 11f - CityShapes.Range(rnd, 0f, 5f));
                    if (ctx.Grid.IsWater(new Vector2(x, z))) continue;
                    PropKit.Tree(ctx, new Vector3(x, 0f, z + row * 3f), CityShapes.Range(rnd, 1.1f, 1.7f), conifer: rnd.NextDouble() < 0.6, collider: false);
                }
            }
        }
    }
}
