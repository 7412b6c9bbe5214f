/*
 * Builds the hill north of the ring road, with its road, walls, rails, lamps and trees. Centreline
 * runs first, because the Road it returns is read by each later step in Build. Natural gives the
 * bare hill, and Ground bends that hill to the road with the help of Nearest, so terrain, edge
 * walls and trees take their heights from one function. Results go into the CityContext as drawn
 * meshes, collision shapes, surface tags and markers; nothing is returned. Plan positions are
 * Vector2 values whose Y holds world z.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Content.City;

/// <summary>
/// The hill north of the ring road: a terrain rising away from the city, cut level where the winding hill
/// road runs over it. The road leaves the ring road, climbs in curves to a viewpoint near the top and comes
/// back down to the ring further east. Terrain and road are part of the one ground collider.
/// </summary>
internal static class HillBuilder
{
    /// <summary>
    /// Target spacing of the terrain grid in metres. Terrain rounds the number of cells to fit the
    /// area, so the real spacing can differ a little.
    /// </summary>
    private const float Cell = 5f;
    /// <summary>
    /// Width of the gravel beside the asphalt. Ground, Ribbon and Dressing share it, so the cut in
    /// the hill, the drawn shoulder and the tree clearance change together.
    /// </summary>
    private const float Shoulder = 1.5f;
    /// <summary>
    /// Distance beyond the shoulder over which the road bed eases back into the natural hill.
    /// </summary>
    private const float Blend = 18f;

    /// <summary>Rise over run past which the hillside is bare earth.</summary>
    private const float SteepGround = 0.35f;

    /// <summary>
    /// Three parallel lists with one entry per sample: index i in each describes the same spot.
    /// Segment i runs from sample i to i + 1, so code that walks segments stops one short of the
    /// count.
    /// </summary>
    private sealed class Road
    {
        public readonly List<Vector2> Points = new();
        /// <summary>
        /// Height of the finished asphalt, not of the ground beneath it, which Ground keeps 0.25
        /// lower.
        /// </summary>
        public readonly List<float> Heights = new();
        /// <summary>
        /// Distance in metres from the road's first point, summed over the straight pieces between
        /// samples.
        /// </summary>
        public readonly List<float> Along = new();
    }

    /// <summary>
    /// With fewer than two road points the hill is still built: Ground falls back to Natural, while
    /// Ribbon and Dressing return at once, leaving no road, lamps or trees.
    /// </summary>
    public static void Build(CityContext ctx)
    {
        var road = Centreline(ctx);
        Terrain(ctx, road);
        EdgeWalls(ctx, road);
        Ribbon(ctx, road);
        Dressing(ctx, road);
    }

    /// <summary>The untouched hill: rising from its foot towards the north, highest round the peak, gently uneven.</summary>
    private static float Natural(KarsbyLayout l, float x, float z)
    {
        // Runs from 0 at the foot to 1 at the north edge; the Max avoids dividing by zero or a
        // negative depth. With the foot at 628 and the edge at 780, z = 704 gives t = 0.5 and a
        // rise of 0.5.
        float t = MathUtil.Clamp01((z - l.HillFoot) / MathF.Max(1f, l.HalfExtent.Y - l.HillFoot));
        float rise = t * t * (3f - 2f * t);
        float dx = (x - l.HillPeak.X) / 430f;
        // The crest falls from 1 at the peak's x towards 0.35 far to either side, so the flanks
        // stay lower but never flatten out. Only the peak's X matters here.
        float crest = 0.35f + 0.65f * MathF.Exp(-dx * dx);
        // Past the north edge, where the rise has levelled off at 1, the ground goes on climbing 8
        // m per 100 m.
        float beyond = MathF.Max(0f, z - l.HalfExtent.Y) * 0.08f;
        float ripple = 1.6f * MathF.Sin(x * 0.021f + 1.3f) * MathF.Sin(z * 0.034f + 0.4f) + 0.8f * MathF.Sin(x * 0.053f - z * 0.031f);
        // The ripple is scaled by the rise so that it vanishes at the foot, where the hill has to
        // start at exactly 0.
        return MathF.Max(0f, l.HillHeight * rise * crest + beyond + ripple * rise);
    }

    /// <summary>The road's centre line smoothed through the layout's points, with a height profile that starts and ends at the ring road.</summary>
    private static Road Centreline(CityContext ctx)
    {
        var l = ctx.Layout;
        var road = new Road();
        var p = l.HillRoad;
        if (p.Length < 2) return road;
        for (int i = 0; i + 1 < p.Length; i++)
        {
            // The first and last points stand in for their missing neighbours, so the curve still
            // starts and ends on the layout's points.
            var p0 = p[Math.Max(0, i - 1)];
            var p1 = p[i];
            var p2 = p[i + 1];
            var p3 = p[Math.Min(p.Length - 1, i + 2)];
            // Samples lie about 3 m apart: a 20 m span gives 6 steps. The loop leaves out the
            // span's end because the next span starts there, which is why the very last point is
            // added separately afterwards.
            int steps = Math.Max(2, (int)(Vector2.Distance(p1, p2) / 3f));
            for (int k = 0; k < steps; k++) road.Points.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        road.Points.Add(p[^1]);
        float s = 0f;
        for (int i = 0; i < road.Points.Count; i++)
        {
            if (i > 0) s += Vector2.Distance(road.Points[i - 1], road.Points[i]);
            road.Along.Add(s);
            road.Heights.Add(Natural(l, road.Points[i].X, road.Points[i].Y));
        }
        // Smooth the ground's height along the road, pin the ends to the ring road, and keep the grade drivable.
        var h = road.Heights;
        // Each pass averages 13 samples, about 36 m of road, and six passes take out the ripples.
        // The two end samples are left alone here.
        for (int pass = 0; pass < 6; pass++)
        {
            // The averages must read the previous pass; reading h while writing it would drag the
            // smoothing in one direction.
            var copy = h.ToArray();
            for (int i = 1; i + 1 < h.Count; i++)
            {
                float sum = 0f;
                int n = 0;
                for (int k = -6; k <= 6; k++)
                {
                    int j = Math.Clamp(i + k, 0, h.Count - 1);
                    sum += copy[j];
                    n++;
                }
                h[i] = sum / n;
            }
        }
        float length = road.Along[^1];
        for (int i = 0; i < h.Count; i++)
        {
            float a = road.Along[i];
            // Fades the height to 0 over the 45 m at each end, so the road meets the ring level.
            // At 22.5 m from an end the factor is 0.5.
            h[i] *= Smooth(MathUtil.Clamp01(a / 45f)) * Smooth(MathUtil.Clamp01((length - a) / 45f));
        }
        // Steepest allowed slope, 8.5 %: about 0.26 m between samples 3 m apart. The forward pass
        // limits climbs and the backward pass limits descents. Both only lower heights, and the
        // second does not undo the first, so the limit holds in both directions afterwards.
        const float grade = 0.085f;
        for (int i = 1; i < h.Count; i++) h[i] = MathF.Min(h[i], h[i - 1] + grade * (road.Along[i] - road.Along[i - 1]));
        for (int i = h.Count - 2; i >= 0; i--) h[i] = MathF.Min(h[i], h[i + 1] + grade * (road.Along[i + 1] - road.Along[i]));
        h[0] = 0f;
        h[^1] = 0f;
        return road;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>
    /// Passes through p1 at t = 0 and p2 at t = 1; p0 and p3 only shape the tangents, so
    /// neighbouring spans join without a kink.
    /// </summary>
    private static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    /// <summary>Distance from a point to the road's centre line, and the road's height there.</summary>
    private static (float Distance, float Height) Nearest(Road road, Vector2 q)
    {
        // Scans each segment and compares squared distances, taking the root once at the end. On a
        // tie the earlier segment wins. A road without segments would return a huge distance and
        // height 0, so callers check the point count first.
        float best = float.MaxValue, height = 0f;
        var pts = road.Points;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i];
            var ab = pts[i + 1] - a;
            float len2 = ab.LengthSquared();
            // Position of the closest spot along the segment, clamped to its ends; a segment of
            // almost no length uses its start instead of dividing by zero. The same t then
            // interpolates the height.
            float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector2.DistanceSquared(q, a + ab * t);
            if (d < best)
            {
                best = d;
                height = road.Heights[i] + (road.Heights[i + 1] - road.Heights[i]) * t;
            }
        }
        return (MathF.Sqrt(best), height);
    }

    /// <summary>The ground height: the natural hill, cut and filled to sit just under the road near it.</summary>
    private static float Ground(KarsbyLayout l, Road road, float x, float z)
    {
        float natural = Natural(l, x, z);
        if (road.Points.Count < 2) return natural;
        var (d, yr) = Nearest(road, new Vector2(x, z));
        float edge = l.HillRoadWidth * 0.5f + Shoulder;
        // The bed lies 0.25 below the asphalt, level with the outer edge of the shoulders in
        // Ribbon. Change the two together, or the shoulder will float above the ground or sink
        // into it.
        float bed = yr - 0.25f;
        if (d <= edge) return bed;
        if (d >= edge + Blend) return natural;
        // For a 10 m road the bed reaches 6.5 m from the centre line and the natural hill takes
        // over at 24.5 m. Halfway, at 15.5 m, the ground is the mean of the two.
        return bed + (natural - bed) * Smooth((d - edge) / Blend);
    }

    /// <summary>The boundary wall where the hill meets the edge of the playable square, stepping with the slope.</summary>
    private static void EdgeWalls(CityContext ctx, Road road)
    {
        var l = ctx.Layout;
        float w = l.HalfExtent.X, h = l.HalfExtent.Y;
        // Takes the wall's height from the same function as the terrain, so it follows cuts and
        // fills made for the road as well.
        float Height(Vector2 p) => Ground(l, road, p.X, p.Y);
        float bottom = l.ChannelFloor - 1f;
        GroundBuilder.EdgeWall(ctx, new Vector2(-w, l.HillFoot), new Vector2(-w, h), new Vector2(-1f, 0f), Cell, Height, bottom);
        GroundBuilder.EdgeWall(ctx, new Vector2(w, l.HillFoot), new Vector2(w, h), new Vector2(1f, 0f), Cell, Height, bottom);
        GroundBuilder.EdgeWall(ctx, new Vector2(-w, h), new Vector2(w, h), new Vector2(0f, 1f), Cell * 2f, Height, bottom);
    }

    private static void Terrain(CityContext ctx, Road road)
    {
        var l = ctx.Layout;
        float w = l.HalfExtent.X, z0 = l.HillFoot, z1 = l.HalfExtent.Y;
        // The cell count is rounded and the span then divided by it, so the grid ends exactly on
        // its borders. With the present layout this gives 280 by 30 cells of 5 by about 5.07 m.
        int nx = (int)MathF.Round(2f * w / Cell);
        int nz = Math.Max(1, (int)MathF.Round((z1 - z0) / Cell));
        var heights = new float[nx + 1, nz + 1];
        for (int i = 0; i <= nx; i++)
        {
            for (int j = 0; j <= nz; j++)
            {
                float x = -w + i * 2f * w / nx, z = z0 + j * (z1 - z0) / nz;
                // The foot row is held at 0 to give a straight edge there; Ground would dip by up
                // to 0.25 where the road crosses it.
                heights[i, j] = j == 0 ? 0f : Ground(l, road, x, z);
            }
        }
        Vector3 P(int i, int j) => new(-w + i * 2f * w / nx, heights[i, j], z0 + j * (z1 - z0) / nz);
        TagSteep(ctx, heights, -w, z0, 2f * w / nx, (z1 - z0) / nz);
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
                ctx.Surface.Quad(P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1), Vector3.UnitY);
        }
        // Drawn in strips a tile wide; the backdrop beyond the edge rises on, coarser, into the fog.
        Grid(ctx, -w, w, z0, z1, nx, nz, (i, j) => heights[i, j]);
        const float far = 600f;
        int bx = 26, bz = 10;
        // The backdrop is only drawn and adds no collision. Its callback works out the position of
        // vertex (i, j) by itself, so the extents and counts in it must match the arguments given
        // to Grid. Row 0 takes its height from the edge of the playable terrain.
        Grid(ctx, -w - far, w + far, z1, z1 + 420f, bx * 2, bz, (i, j) =>
        {
            float x = -w - far + i * (2f * (w + far)) / (bx * 2), z = z1 + j * 420f / bz;
            return j == 0 ? Ground(l, road, Math.Clamp(x, -w, w), z1) : Natural(l, x, z);
        });
        // Coarser flanks to the west and east, also only drawn: twelve columns of 50 m each, a
        // tenth higher than the natural hill and 0 along the foot.
        foreach (float side in new[] { -1f, 1f })
        {
            float xa = side < 0 ? -w - far : w, xb = side < 0 ? -w : w + far;
            Grid(ctx, xa, xb, z0, z1, 12, Math.Max(1, nz / 5), (i, j) =>
            {
                float x = xa + i * (xb - xa) / 12f, z = z0 + j * (z1 - z0) / Math.Max(1, nz / 5);
                return j == 0 ? 0f : Natural(l, side < 0 ? MathF.Min(x, -w) : MathF.Max(x, w), z) * 1.1f;
            });
        }
    }

    /// <summary>Slopes too steep for the grass to hold are bare earth, as they are drawn.</summary>
    private static void TagSteep(CityContext ctx, float[,] h, float x0, float z0, float dx, float dz)
    {
        for (int i = 0; i + 1 < h.GetLength(0); i++)
        {
            for (int j = 0; j + 1 < h.GetLength(1); j++)
            {
                // Average slope of the cell along x, from its two edges in that direction; gz does
                // the same along z. If both eastern corners of a 5 m cell lie 2 m higher, gx is
                // 0.4, which is past the limit, and the cell is tagged.
                float gx = (h[i + 1, j] + h[i + 1, j + 1] - h[i, j] - h[i, j + 1]) / (2f * dx);
                float gz = (h[i, j + 1] + h[i + 1, j + 1] - h[i, j] - h[i + 1, j]) / (2f * dz);
                if (gx * gx + gz * gz < SteepGround * SteepGround) continue;
                ctx.TagRect(new Vector2(x0 + i * dx, z0 + j * dz), new Vector2(x0 + (i + 1) * dx, z0 + (j + 1) * dz), GroundSurface.Dirt);
            }
        }
    }

    /// <summary>A smooth-shaded height grid over [x0, x1] × [z0, z1], cut into pieces for the tiles.</summary>
    private static void Grid(CityContext ctx, float x0, float x1, float z0, float z1, int nx, int nz, Func<int, int, float> height)
    {
        var h = new float[nx + 1, nz + 1];
        for (int i = 0; i <= nx; i++)
        {
            for (int j = 0; j <= nz; j++) h[i, j] = height(i, j);
        }
        float dx = (x1 - x0) / nx, dz = (z1 - z0) / nz;
        // Normals come from the whole grid rather than from one piece, so the columns shared by
        // two pieces are shaded alike and no seam shows.
        Vector3 Normal(int i, int j)
        {
            float hl = h[Math.Max(0, i - 1), j], hr = h[Math.Min(nx, i + 1), j];
            float hd = h[i, Math.Max(0, j - 1)], hu = h[i, Math.Min(nz, j + 1)];
            return Vector3.Normalize(new Vector3((hl - hr) / (2f * dx), 1f, (hd - hu) / (2f * dz)));
        }
        // Columns per piece: 175 m tiles with 5 m cells give 35. The minimum of 1 matters when
        // cells are wider than a tile, since a step of 0 would never end the loop below. Pieces
        // are cut along x only and span the full depth in z.
        int chunk = Math.Max(1, (int)(ctx.Layout.TileSize / dx));
        for (int c0 = 0; c0 < nx; c0 += chunk)
        {
            int c1 = Math.Min(nx, c0 + chunk);
            var verts = new List<Vector3>();
            var norms = new List<Vector3>();
            var cols = new List<Color>();
            var tris = new List<int>();
            // Vertices per row, one more than the piece has cells, because the border column is
            // repeated in the next piece.
            int w = c1 - c0 + 1;
            for (int j = 0; j <= nz; j++)
            {
                for (int i = c0; i <= c1; i++)
                {
                    var n = Normal(i, j);
                    // Drawn 0.05 below the given height, while the collision quads keep the full
                    // height.
                    verts.Add(new Vector3(x0 + i * dx, h[i, j] - 0.05f, z0 + j * dz));
                    norms.Add(n);
                    // Steeper and higher ground reads drier; a little noise breaks the grid.
                    float steep = 1f - n.Y;
                    float k = 0.5f + 0.5f * MathF.Sin(i * 1.7f + j * 2.3f);
                    var c = Color.Lerp(CityPalette.Grass, CityPalette.GrassDark, 0.25f + 0.3f * k);
                    // Only the slope drives this: the mix reaches full dirt at a normal Y of 0.75,
                    // a rise of about 0.88 per metre.
                    c = Color.Lerp(c, CityPalette.Dirt, MathUtil.Clamp01(steep * 4f));
                    cols.Add(c);
                }
            }
            for (int j = 0; j < nz; j++)
            {
                for (int i = 0; i < c1 - c0; i++)
                {
                    // Corners of the cell in the row-by-row vertex list. With 36 vertices per row,
                    // cell i = 2, j = 1 has a = 38, b = 39, d = 74 and cc = 75.
                    int a = j * w + i, b = a + 1, cc = a + w + 1, d = a + w;
                    // Wound to face up (cross(b - a, c - a) upwards).
                    tris.Add(a); tris.Add(d); tris.Add(cc);
                    tris.Add(a); tris.Add(cc); tris.Add(b);
                }
            }
            var mesh = new Mesh("Terrain") { Vertices = verts.ToArray(), Normals = norms.ToArray(), Colors = cols.ToArray(), Triangles = tris.ToArray() };
            var centre = new Vector2(x0 + (c0 + c1) * 0.5f * dx, (z0 + z1) * 0.5f);
            ctx.Meshes.For(CitySurface.Ground, centre.X, centre.Y).AddMesh(mesh, Matrix4x4.Identity);
        }
    }

    /// <summary>The asphalt with its gravel shoulders, markings, and guard rails; the same cross section carries the cars.</summary>
    private static void Ribbon(CityContext ctx, Road road)
    {
        var l = ctx.Layout;
        var pts = road.Points;
        if (pts.Count < 2) return;
        float hw = l.HillRoadWidth * 0.5f;
        // Offsets across the road and, in dy, the matching drops. Neighbouring entries bound three
        // strips: gravel, asphalt (k == 1), gravel.
        float[] us = { -hw - Shoulder, -hw, hw, hw + Shoulder };
        float[] dy = { -0.25f, 0f, 0f, -0.25f };
        // Takes the direction from the samples on either side, so both segments meeting at i use
        // the same cross section and leave no gap in a bend. Those samples must not coincide, as
        // the direction could not be normalized.
        Vector2 Right(int i)
        {
            var d = pts[Math.Min(pts.Count - 1, i + 1)] - pts[Math.Max(0, i - 1)];
            return RoadPath.Right(Vector2.Normalize(d));
        }
        var gravel = new Color(0.5f, 0.47f, 0.42f);
        var railRun = new List<int>();
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var r0 = Right(i);
            var r1 = Right(i + 1);
            var b = ctx.Meshes.For(CitySurface.Ground, pts[i].X, pts[i].Y);
            for (int k = 0; k + 1 < us.Length; k++)
            {
                var a0 = CityShapes.At(pts[i] + r0 * us[k], road.Heights[i] + dy[k]);
                var a1 = CityShapes.At(pts[i + 1] + r1 * us[k], road.Heights[i + 1] + dy[k]);
                var b1 = CityShapes.At(pts[i + 1] + r1 * us[k + 1], road.Heights[i + 1] + dy[k + 1]);
                var b0 = CityShapes.At(pts[i] + r0 * us[k + 1], road.Heights[i] + dy[k + 1]);
                CityShapes.Quad(b, a0, a1, b1, b0, Vector3.UnitY, k == 1 ? CityPalette.Asphalt : gravel);
                ctx.Surface.Quad(a0, a1, b1, b0, Vector3.UnitY);
                ctx.Tag(k == 1 ? GroundSurface.Hard : GroundSurface.Gravel, Flat(a0), Flat(a1), Flat(b1), Flat(b0));
            }
            float s = road.Along[i];
            // Paint lies 25 mm above the asphalt so the two surfaces do not flicker through each
            // other.
            float y0 = road.Heights[i] + 0.025f, y1 = road.Heights[i + 1] + 0.025f;
            void Paint(float u0, float u1)
            {
                CityShapes.Quad(b, CityShapes.At(pts[i] + r0 * u0, y0), CityShapes.At(pts[i + 1] + r1 * u0, y1), CityShapes.At(pts[i + 1] + r1 * u1, y1), CityShapes.At(pts[i] + r0 * u1, y0), Vector3.UnitY, CityPalette.Marking);
            }
            // Dashes are made of whole segments, chosen by where each one starts: at 3 m spacing,
            // those starting at 0 and 3 m are painted and the one at 6 m is not.
            if (s % 9f < 4.5f) Paint(-0.07f, 0.07f);
            if (s > 12f && s < road.Along[^1] - 12f)
            {
                Paint(hw - 0.35f, hw - 0.2f);
                Paint(-hw + 0.2f, -hw + 0.35f);
            }
            // Guard rails on both sides, away from the junctions at the foot.
            if (s > 20f && s < road.Along[^1] - 20f)
            {
                // Records which segments carry rails; the colliders and the marker below are built
                // from this list, so they cover the same stretch as the drawn rails.
                railRun.Add(i);
                var p = ctx.Meshes.For(CitySurface.Prop, pts[i].X, pts[i].Y);
                foreach (float side in new[] { -1f, 1f })
                {
                    float u = side * (hw + 0.7f);
                    var g0 = CityShapes.At(pts[i] + r0 * u, road.Heights[i] + 0.5f);
                    var g1 = CityShapes.At(pts[i + 1] + r1 * u, road.Heights[i + 1] + 0.5f);
                    var up = new Vector3(0f, 0.32f, 0f);
                    var outward = new Vector3(r0.X, 0f, r0.Y) * side;
                    CityShapes.Quad(p, g0, g1, g1 + up, g0 + up, outward, CityPalette.MetalLight);
                    // The same quad with the opposite normal, so the thin rail has a lit face
                    // towards the road and one away from it.
                    CityShapes.Quad(p, g0, g1, g1 + up, g0 + up, -outward, CityPalette.MetalLight);
                    if (i % 2 == 0) CityShapes.BoxAt(p, g0 + new Vector3(0f, -0.25f, 0f), new Vector3(0.1f, 0.8f, 0.1f), CityPalette.Metal);
                }
            }
        }
        RailColliders(ctx, road, railRun, hw + 0.7f);
        RailMarker(ctx, road, railRun);
        // The summit: the highest point of the road.
        int top = 0;
        for (int i = 1; i < road.Heights.Count; i++)
        {
            if (road.Heights[i] > road.Heights[top]) top = i;
        }
        var dir = pts[Math.Min(pts.Count - 1, top + 1)] - pts[Math.Max(0, top - 1)];
        ctx.Marker("HillTop", CityShapes.At(pts[top], road.Heights[top]), MathF.Atan2(dir.X, dir.Y) * MathUtil.Rad2Deg);
    }

    /// <summary>
    /// Turned boxes under the drawn rails on both sides, each over a few road segments that run nearly straight,
    /// tilted with the grade so they sit on the rail all along. They reach down into the ground so nothing slips under.
    /// </summary>
    private static void RailColliders(CityContext ctx, Road road, List<int> segments, float offset)
    {
        const float maxLength = 7f, maxTurn = 0.14f, top = 0.85f, depth = 0.6f, thickness = 0.3f;
        var pts = road.Points;
        // Repeats Ribbon's cross direction and takes its offset from there, which keeps the boxes
        // in line with the drawn rails.
        Vector3 Rail(int i, float side)
        {
            var d = pts[Math.Min(pts.Count - 1, i + 1)] - pts[Math.Max(0, i - 1)];
            var r = RoadPath.Right(Vector2.Normalize(d));
            return CityShapes.At(pts[i] + r * (side * offset), road.Heights[i]);
        }
        foreach (float side in new[] { -1f, 1f })
        {
            int k = 0;
            while (k < segments.Count)
            {
                // Here last is a point index, the end of the box so far, and also the index of the
                // next segment. The run check therefore has to come before pts[last + 1] is read.
                // With 3 m segments two are joined (6 m), but a third would make 9 m and exceeds
                // maxLength.
                int first = segments[k], last = first + 1;
                var dir0 = Vector2.Normalize(pts[first + 1] - pts[first]);
                while (k + 1 < segments.Count && segments[k + 1] == last && Vector2.Distance(pts[first], pts[last + 1]) <= maxLength &&
                       Vector2.Dot(dir0, Vector2.Normalize(pts[last + 1] - pts[last])) > MathF.Cos(maxTurn))
                {
                    k++;
                    last++;
                }
                // Moves past the run before the length test, so skipping a very short box cannot
                // stall the loop.
                k++;
                var a = Rail(first, side);
                var b = Rail(last, side);
                var along = b - a;
                float length = along.Length();
                if (length < 0.1f) continue;
                var rotation = MathUtil.LookRotation(along / length, Vector3.UnitY);
                var up = Vector3.Transform(Vector3.UnitY, rotation);
                float height = top + depth;
                var outward = Vector3.Transform(Vector3.UnitX, rotation) * (side * thickness * 0.5f);
                // The box is 1.45 high and spans from 0.6 below the road height to 0.85 above it,
                // measured along its tilted up axis. The shift of half a thickness puts one long
                // face on the line of the drawn rail.
                var centre = (a + b) * 0.5f + up * (top - height * 0.5f) + outward;
                // The extra 0.3 of length lets neighbouring boxes overlap, closing the wedge that
                // opens between them in a bend.
                ctx.Boxes.AddTurned(GameLayers.Prop, centre, new Vector3(thickness, height, length + 0.3f), rotation, "GuardRail", VehiclePhysics.GuardRailTag);
            }
        }
    }

    /// <summary>"GuardRail": on the centre line of the first long straight between rails, facing uphill along it.</summary>
    private static void RailMarker(CityContext ctx, Road road, List<int> segments)
    {
        var pts = road.Points;
        foreach (int i in segments)
        {
            // Starts at least 60 m along and needs railed segments eight samples to both sides,
            // which also keeps the indices below in range.
            if (road.Along[i] < 60f || i < 8 || i + 8 >= pts.Count || !segments.Contains(i + 8) || !segments.Contains(i - 8)) continue;
            var before = Vector2.Normalize(pts[i] - pts[i - 8]);
            var after = Vector2.Normalize(pts[i + 8] - pts[i]);
            // Compares the chords before and after the sample; a bend of more than 2 degrees rules
            // it out. If no sample passes, no marker is set.
            if (Vector2.Dot(before, after) < MathF.Cos(2f * MathUtil.Deg2Rad)) continue;
            ctx.Marker("GuardRail", CityShapes.At(pts[i], road.Heights[i]), MathF.Atan2(after.X, after.Y) * MathUtil.Rad2Deg);
            return;
        }
    }

    /// <summary>Lamps along the road and trees scattered over the hill, off the road.</summary>
    private static void Dressing(CityContext ctx, Road road)
    {
        var l = ctx.Layout;
        var pts = road.Points;
        if (pts.Count < 2) return;
        float hw = l.HillRoadWidth * 0.5f;
        float next = 30f;
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            if (road.Along[i] < next) continue;
            // Counts on from the target and not from the sample reached, so lamps aim for 30, 78,
            // 126 m and the rounding to samples does not add up.
            next += 48f;
            var r = RoadPath.Right(Vector2.Normalize(pts[i + 1] - pts[i - 1]));
            var foot = pts[i] + r * (hw + 1.2f);
            // The lamp stands 1.2 m out on the 1.5 m shoulder, which has dropped 0.2 there (1.2 /
            // 1.5 × 0.25), hence the lowered foot.
            PropKit.StreetLamp(ctx, CityShapes.At(foot, road.Heights[i] - 0.2f), -r, 7f, 1.6f, road.Heights[i]);
        }
        var rnd = ctx.Rnd;
        // These are 420 attempts, not 420 trees: spots within 11.5 m of the centre line of a 10 m
        // road are dropped and not replaced. Dropped spots skip the size and kind draws, so
        // altering the road or this clearance also changes the trees that follow.
        for (int k = 0; k < 420; k++)
        {
            float x = CityShapes.Range(rnd, -l.HalfExtent.X + 10f, l.HalfExtent.X - 10f);
            float z = CityShapes.Range(rnd, l.HillFoot + 12f, l.HalfExtent.Y - 6f);
            var (d, _) = Nearest(road, new Vector2(x, z));
            if (d < hw + Shoulder + 5f) continue;
            float y = Ground(l, road, x, z) - 0.1f;
            // Only trees within 40 m of the centre line get a collider; those further up the slope
            // are scenery.
            PropKit.Tree(ctx, new Vector3(x, y, z), CityShapes.Range(rnd, 0.9f, 1.6f), rnd.NextDouble() < 0.55, collider: d < 40f);
        }
    }
}
