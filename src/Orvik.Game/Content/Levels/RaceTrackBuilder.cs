using System.Numerics;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Content.Levels;

/// <summary>
/// The race scene's circuit, built from a handful of control points: a smooth closed centre line with ten
/// bends, the asphalt ribbon, red and white kerbs on every bend, barriers along both sides, the pit straight
/// (pit wall, pit lane and garages beside the start and finish straight), the grid and the route's waypoints.
/// </summary>
public static class RaceTrackBuilder
{
    public const float RoadWidth = 12f;

    /// <summary>From the road's edge to the barrier, m.</summary>
    public const float RunOff = 4f;

    public sealed class Track
    {
        public required List<Vector3> Centre { get; init; }
        public required WaypointContainer Route { get; init; }
        public required Transform Grid { get; init; }
        public required SceneObject FinishLine { get; init; }
        public required float Length { get; init; }
        public int Bends { get; init; }
    }

    /// <summary>The circuit's control points (x, z), anticlockwise seen from above, the main straight first.</summary>
    public static readonly Vector2[] ControlPoints =
    {
        new(-160f, 0f), new(0f, 0f), new(160f, 0f), new(232f, 22f), new(258f, 92f), new(214f, 150f), new(142f, 140f),
        new(102f, 92f), new(42f, 110f), new(4f, 178f), new(-80f, 204f), new(-168f, 172f), new(-150f, 112f),
        new(-218f, 70f), new(-236f, 20f),
    };

    public static Track Build(Transform? parent = null)
    {
        var root = new SceneObject("RaceTrack", parent);
        var centre = Smooth(ControlPoints, 3f);
        int n = centre.Count;
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var d = centre[(i + 1) % n] - centre[(i - 1 + n) % n];
            dirs[i] = Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
        }

        var ground = new SceneObject("Ground", root.Transform) { Layer = GameLayers.Road };
        ground.Transform.Position = new Vector3(0f, -0.5f, 90f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(900f, 1f, 700f));
        var grass = new MeshBuilder().WithColor(new Color(0.3f, 0.52f, 0.25f)).AddQuad(new Vector3(-450f, 0f, -260f), new Vector3(-450f, 0f, 440f), new Vector3(450f, 0f, 440f), new Vector3(450f, 0f, -260f));
        Solid(root, "Grass", grass, -0.03f);

        var road = new MeshBuilder();
        var barrierMesh = new MeshBuilder();
        var barriers = new SceneObject("Barriers", root.Transform) { Layer = GameLayers.Building };
        float half = RoadWidth * 0.5f;
        int bends = 0;
        bool inBend = false;
        int bendWay = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var ri = Right(dirs[i]);
            var rj = Right(dirs[j]);
            road.WithColor(new Color(0.19f, 0.19f, 0.21f));
            Up(road, centre[i] - ri * half, centre[j] - rj * half, centre[j] + rj * half, centre[i] + ri * half, 0.02f);
            float turn = MathUtil.Angle(dirs[i], dirs[j]);
            // Tighter than about 85 m of radius counts as a bend (two degrees over three metres).
            bool bend = turn > 2f;
            // A bend is a run of turning one way; left into right is two.
            int way = MathF.Sign(Vector3.Cross(dirs[i], dirs[j]).Y);
            if (bend && (!inBend || way != bendWay)) bends++;
            inBend = bend;
            if (bend) bendWay = way;
            if (bend)
            {
                // Kerbs on both edges, a metre wide, red and white every three metres.
                road.WithColor((i & 1) == 0 ? new Color(0.8f, 0.1f, 0.1f) : new Color(0.95f, 0.95f, 0.95f));
                foreach (float side in new[] { -1f, 1f })
                {
                    var a0 = centre[i] + ri * (side * half);
                    var a1 = centre[j] + rj * (side * half);
                    Up(road, a0, a1, a1 + rj * side, a0 + ri * side, 0.04f);
                }
            }
            if (IsPitStraight(centre[i])) continue;
            foreach (float side in new[] { -1f, 1f })
                Barrier(barriers, barrierMesh, centre[i] + ri * (side * (half + RunOff)), centre[j] + rj * (side * (half + RunOff)));
        }
        Solid(root, "Asphalt", road, 0f);
        BuildPits(root, barriers, barrierMesh, half);
        Solid(root, "BarrierMesh", barrierMesh, 0f);

        // Waypoints every 15 m; the last one is the finish line at the start of the straight.
        var route = new SceneObject("Route", root.Transform).AddComponent<WaypointContainer>(w => w.Loop = true);
        int start = Nearest(centre, new Vector3(-40f, 0f, 0f));
        int step = 5;
        for (int k = step; k <= n; k += step) route.Add(centre[(start + k) % n]);

        var grid = new SceneObject("Grid", root.Transform);
        var fwd = dirs[start];
        for (int g = 0; g < 6; g++)
        {
            // The last grid position is the player's: the back of the grid.
            var spot = new SceneObject("Grid" + g, grid.Transform);
            var at = centre[start] - fwd * (10f + g * 8f) + Right(fwd) * ((g & 1) == 0 ? -2.5f : 2.5f);
            spot.Transform.SetPositionAndRotation(at + new Vector3(0f, 0.1f, 0f), MathUtil.LookRotation(fwd));
        }

        var finish = new SceneObject("FinishLine", root.Transform);
        var check = new MeshBuilder();
        for (int k = 0; k < 12; k++)
        {
            for (int r = 0; r < 2; r++)
            {
                check.WithColor(((k + r) & 1) == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f));
                var c = centre[start] + Right(fwd) * (-half + (k + 0.5f) * 1f) + fwd * ((r - 0.5f) * 1f);
                check.AddBox(c + new Vector3(0f, 0.05f, 0f), new Vector3(1f, 0.02f, 1f));
            }
        }
        finish.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = check.Build("FinishLine");
            m.SharedMaterial = new Material("FinishLine", Material.UnlitShader) { Color = Color.White };
        });
        float length = 0f;
        for (int i = 0; i < n; i++) length += Vector3.Distance(centre[i], centre[(i + 1) % n]);
        return new Track { Centre = centre, Route = route, Grid = grid.Transform, FinishLine = finish, Length = length, Bends = bends };
    }

    /// <summary>The start and finish straight, where the pit wall stands instead of the inner barrier.</summary>
    private static bool IsPitStraight(Vector3 p) => p.Z < 8f && p.Z > -8f && p.X > -150f && p.X < 150f;

    private static void BuildPits(SceneObject root, SceneObject barriers, MeshBuilder mesh, float half)
    {
        // The straight runs along +X; its right (south) side has the pit wall, the pit lane and the garages.
        float wall = -(half + 2.5f), lane = wall - 6f, back = lane - 6f;
        Barrier(barriers, mesh, new Vector3(-150f, 0f, wall), new Vector3(150f, 0f, wall));
        Barrier(barriers, mesh, new Vector3(-150f, 0f, half + RunOff), new Vector3(150f, 0f, half + RunOff));
        var pit = new MeshBuilder().WithColor(new Color(0.26f, 0.26f, 0.28f));
        Up(pit, new Vector3(-150f, 0f, wall - 0.5f), new Vector3(150f, 0f, wall - 0.5f), new Vector3(150f, 0f, back), new Vector3(-150f, 0f, back), 0.02f);
        Solid(root, "PitLane", pit, 0f);
        var garages = new MeshBuilder();
        for (int k = 0; k < 10; k++)
        {
            float x = -135f + k * 30f;
            garages.WithColor(k % 2 == 0 ? new Color(0.85f, 0.85f, 0.88f) : new Color(0.2f, 0.35f, 0.7f));
            garages.AddBox(new Vector3(x, 3f, back - 6f), new Vector3(28f, 6f, 12f));
            var box = new SceneObject("Garage" + k, barriers.Transform);
            box.Transform.Position = new Vector3(x, 3f, back - 6f);
            box.AddComponent<BoxCollider>(c => c.Size = new Vector3(28f, 6f, 12f));
        }
        Solid(root, "PitGarages", garages, 0f);
        Barrier(barriers, mesh, new Vector3(-150f, 0f, wall), new Vector3(-150f, 0f, back));
        Barrier(barriers, mesh, new Vector3(150f, 0f, wall), new Vector3(150f, 0f, back));
    }

    private static void Barrier(SceneObject parent, MeshBuilder mesh, Vector3 a, Vector3 b)
    {
        var d = b - a;
        float len = new Vector2(d.X, d.Z).Length();
        if (len < 0.05f) return;
        var mid = (a + b) * 0.5f + new Vector3(0f, 0.5f, 0f);
        var rot = MathUtil.LookRotation(new Vector3(d.X, 0f, d.Z));
        var obj = new SceneObject("Barrier", parent.Transform) { Layer = GameLayers.Building };
        obj.Transform.SetPositionAndRotation(mid, rot);
        obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 1f, len + 0.3f));
        mesh.WithColor(new Color(0.75f, 0.76f, 0.78f));
        mesh.WithTransform(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(mid));
        mesh.AddBox(Vector3.Zero, new Vector3(0.6f, 1f, len + 0.3f));
        mesh.ResetTransform();
    }

    private static void Solid(SceneObject root, string name, MeshBuilder mesh, float y)
    {
        var obj = new SceneObject(name, root.Transform);
        obj.Transform.Position = new Vector3(0f, y, 0f);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh.Build(name);
            r.SharedMaterial = new Material(name) { Color = Color.White };
        });
    }

    /// <summary>A flat quad lifted by <paramref name="y"/>, wound to face up whatever order the corners come in.</summary>
    private static void Up(MeshBuilder mesh, Vector3 a, Vector3 b, Vector3 c, Vector3 d, float y)
    {
        var lift = new Vector3(0f, y, 0f);
        if (Vector3.Cross(b - a, c - a).Y >= 0f) mesh.AddQuad(a + lift, b + lift, c + lift, d + lift);
        else mesh.AddQuad(d + lift, c + lift, b + lift, a + lift);
    }

    private static Vector3 Right(Vector3 dir) => new(dir.Z, 0f, -dir.X);

    private static int Nearest(List<Vector3> pts, Vector3 p)
    {
        int best = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            if (Vector3.DistanceSquared(pts[i], p) < Vector3.DistanceSquared(pts[best], p)) best = i;
        }
        return best;
    }

    /// <summary>A closed Catmull-Rom curve through the points, resampled every <paramref name="spacing"/> metres.</summary>
    internal static List<Vector3> Smooth(Vector2[] pts, float spacing)
    {
        var dense = new List<Vector3>();
        int n = pts.Length;
        for (int s = 0; s < n; s++)
        {
            var p0 = pts[(s - 1 + n) % n];
            var p1 = pts[s];
            var p2 = pts[(s + 1) % n];
            var p3 = pts[(s + 2) % n];
            for (int k = 0; k < 40; k++)
            {
                float t = k / 40f, t2 = t * t, t3 = t2 * t;
                var p = 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
                dense.Add(new Vector3(p.X, 0f, p.Y));
            }
        }
        var result = new List<Vector3> { dense[0] };
        float acc = 0f;
        for (int i = 1; i <= dense.Count; i++)
        {
            var a = dense[i - 1];
            var b = dense[i % dense.Count];
            acc += Vector3.Distance(a, b);
            if (acc >= spacing && i < dense.Count)
            {
                result.Add(b);
                acc = 0f;
            }
        }
        return result;
    }
}
