using System.Numerics;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;

namespace Orvik.Game.Traffic;

/// <summary>
/// Keeps <see cref="carCount"/> ambient cars on the city's lanes around the player: cars that fall farther
/// behind than <see cref="recycleRadius"/> are moved to a free spot of a lane ahead of the player. Every physics
/// step it lets cars of one route at a time into each crossing and stops cars at red lights.
/// </summary>
public class TrafficManager : Behaviour
{
    public int carCount = 30;
    public float recycleRadius = 200f;
    public float spawnMin = 60f;
    public float spawnMax = 170f;

    /// <summary>Cars keep at least this much room to each other where they are put, m.</summary>
    public float spawnGap = 14f;

    /// <summary>A crossing is asked for this far before it, m.</summary>
    public float approach = 14f;

    /// <summary>Room past the last crossing line before a car counts as out, m.</summary>
    public float clearance = 7f;

    /// <summary>Seconds a car waits at a crossing before the other route must let it in.</summary>
    public float patience = 6f;

    /// <summary>The stop line before a junction centre for a red light, m.</summary>
    public float stopLine = 10f;


    /// <summary>Where the player is (the driven car or the walker); none keeps the cars where they are.</summary>
    public Func<Transform?>? player;

    /// <summary>The junctions' lights, once there are any.</summary>
    public ITrafficSignals? signals;

    /// <summary>Builds one car; the level gives the city's car models.</summary>
    public Func<int, TrafficCar?>? carFactory;

    private int recycleCursor;
    private Random? random;
    private bool placed;

    public List<TrafficLane> Lanes { get; } = new();

    public List<TrafficCrossing> Crossings { get; } = new();

    public List<TrafficCar> Cars { get; } = new();

    /// <summary>Cars moved ahead of the player since the level started.</summary>
    public int Recycled { get; private set; }

    /// <summary>Adds a closed lane through the points; lanes with the same route never cross each other.</summary>
    public TrafficLane AddLane(IReadOnlyList<Vector3> points, int route, float speed)
    {
        var obj = new SceneObject("Lane " + Lanes.Count, Transform);
        var path = obj.AddComponent<SplinePath>(p => p.Closed = true);
        path.Points.AddRange(points);
        var lane = new TrafficLane(Lanes.Count, route, path, speed);
        Lanes.Add(lane);
        return lane;
    }

    /// <summary>Finds where lanes of different routes cross and marks the junctions every lane runs through.</summary>
    public void Connect(IReadOnlyList<Vector3> junctions, float junctionRadius = 8f)
    {
        Crossings.Clear();
        foreach (var lane in Lanes)
        {
            lane.Crossings.Clear();
            lane.Junctions.Clear();
        }
        var found = new List<(TrafficLane Lane, float At, Vector3 Point)>();
        var polys = Lanes.Select(Sample).ToList();
        for (int a = 0; a < Lanes.Count; a++)
        {
            for (int b = a + 1; b < Lanes.Count; b++)
            {
                if (Lanes[a].Route == Lanes[b].Route) continue;
                foreach (var (sa, sb, p) in Intersections(polys[a], polys[b]))
                {
                    found.Add((Lanes[a], sa, p));
                    found.Add((Lanes[b], sb, p));
                }
            }
        }
        // Crossing points close together are one junction.
        foreach (var f in found)
        {
            var zone = Crossings.FirstOrDefault(c => Flat(c.Center - f.Point).Length() < 15f);
            if (zone == null)
            {
                zone = new TrafficCrossing(f.Point);
                Crossings.Add(zone);
            }
            var lane = f.Lane;
            int i = lane.Crossings.FindIndex(c => c.Zone == zone);
            if (i < 0) lane.Crossings.Add((f.At, zone));
            else if (lane.Ahead(lane.Crossings[i].At, f.At) < 0f) lane.Crossings[i] = (f.At, zone);
        }
        for (int li = 0; li < Lanes.Count; li++)
        {
            var lane = Lanes[li];
            foreach (var j in junctions)
            {
                float at = lane.Path.ClosestDistance(j);
                if (Flat(lane.Path.GetPoint(at) - j).Length() < junctionRadius) lane.Junctions.Add((at, j));
            }
        }
    }

    /// <summary>
    /// Closes every lane that comes within <paramref name="radius"/> of the polyline (a race's route) and moves
    /// their cars to open lanes, out of the player's sight where it can; <see cref="ReopenLanes"/> undoes it.
    /// </summary>
    public int CloseLanesNear(IReadOnlyList<Vector3> route, float radius = 14f)
    {
        int closed = 0;
        foreach (var lane in Lanes)
        {
            lane.Closed = false;
            float len = lane.Length;
            for (float s = 0f; s < len && !lane.Closed; s += 5f)
            {
                var p = lane.Path.GetPoint(s);
                for (int i = 0; i < route.Count && !lane.Closed; i++)
                {
                    if (DistanceToSegment(p, route[i], route[(i + 1) % route.Count]) < radius) lane.Closed = true;
                }
            }
            if (lane.Closed) closed++;
        }
        if (random == null) return closed;
        var centre = player?.Invoke()?.Position ?? Vector3.Zero;
        foreach (var car in Cars)
        {
            if (car.Lane is not { Closed: true }) continue;
            car.Lane = null;
            car.SceneObject.SetActive(false);
            if (!PlaceNear(car, centre, Vector3.Zero, spawnMin, spawnMax)) PlaceAnywhere(car);
        }
        return closed;
    }

    public void ReopenLanes()
    {
        foreach (var lane in Lanes) lane.Closed = false;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Flat(b - a);
        var ap = Flat(p - a);
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }

    /// <summary>Makes the cars and spreads them over the lanes around the player.</summary>
    public void Populate()
    {
        if (carFactory == null || Lanes.Count == 0) return;
        while (Cars.Count < carCount)
        {
            var car = carFactory(Cars.Count);
            if (car == null) break;
            car.SceneObject.Transform.SetParent(Transform, true);
            Cars.Add(car);
        }
        random ??= World.GetSystem<WorldRandom>().Fork();
        var centre = player?.Invoke()?.Position ?? Vector3.Zero;
        foreach (var car in Cars)
        {
            car.Lane = null;
            car.SceneObject.SetActive(false);
        }
        foreach (var car in Cars)
        {
            if (!PlaceNear(car, centre, Vector3.Zero, 0f, spawnMax)) PlaceAnywhere(car);
        }
        placed = true;
    }

    protected override void OnStart()
    {
        if (!placed) Populate();
    }

    protected override void OnPhysicsStep()
    {
        float now = Time.TimeSinceLevelLoad;
        // Signals first: a car waiting at a red light does not hold a crossing.
        UpdateSignals();
        UpdateCrossings(now);
        foreach (var car in Cars)
        {
            if (car.mover != null) car.mover.Held = car.CrossingHold || car.SignalHold;
        }
        Recycle();
    }

    private void UpdateCrossings(float now)
    {
        foreach (var zone in Crossings)
        {
            for (int i = zone.Inside.Count - 1; i >= 0; i--)
            {
                var c = zone.Inside[i];
                if (!InWindow(c, zone, out _)) zone.Inside.RemoveAt(i);
            }
            if (zone.Waiting != null && (!zone.Waiting.CrossingHold || !InWindow(zone.Waiting, zone, out _))) zone.Waiting = null;
        }
        foreach (var car in Cars)
        {
            bool hold = false;
            var lane = car.Lane;
            if (lane == null || !car.SceneObject.ActiveSelf)
            {
                car.CrossingHold = false;
                continue;
            }
            foreach (var (_, zone) in lane.Crossings)
            {
                if (!InWindow(car, zone, out float ahead)) continue;
                if (car.SignalHold && ahead > approach * 0.4f)
                {
                    zone.Inside.Remove(car);
                    continue;
                }
                if (zone.Inside.Contains(car)) continue;
                bool busy = zone.HasOtherRouteInside(lane.Route);
                bool yields = zone.Waiting != null && zone.Waiting != car && zone.Waiting.Lane?.Route != lane.Route &&
                              now - zone.WaitingSince > patience;
                // Already on the junction (put there, or pushed): never stop in the middle of it.
                if (ahead < approach * 0.4f || (!busy && !yields))
                {
                    zone.Inside.Add(car);
                    if (zone.Waiting == car) zone.Waiting = null;
                    continue;
                }
                hold = true;
                if (zone.Waiting == null)
                {
                    zone.Waiting = car;
                    zone.WaitingSince = now;
                }
            }
            car.CrossingHold = hold;
        }
    }

    private void UpdateSignals()
    {
        var s = signals;
        foreach (var car in Cars)
        {
            car.SignalHold = false;
            if (s == null || car.Lane == null) continue;
            foreach (var (at, junction) in car.Lane.Junctions)
            {
                float ahead = car.Lane.Ahead(car.Distance, at);
                if (ahead < stopLine - 0.5f || ahead > stopLine + 4f) continue;
                var heading = car.Lane.Path.GetDirection(car.Distance);
                if (!s.MayEnter(junction, heading)) car.SignalHold = true;
            }
        }
    }

    private bool InWindow(TrafficCar car, TrafficCrossing zone, out float ahead)
    {
        ahead = 0f;
        var lane = car.Lane;
        if (lane == null || !car.SceneObject.ActiveSelf) return false;
        foreach (var (at, z) in lane.Crossings)
        {
            if (z != zone) continue;
            ahead = lane.Ahead(car.Distance, at);
            // The lane's last line of this junction is within a lane's width of its first.
            return ahead <= approach && ahead >= -(clearance + 6f);
        }
        return false;
    }

    /// <summary>One car a step, in turn, so that the cost of finding a new spot never piles up in one frame.</summary>
    private void Recycle()
    {
        var who = player?.Invoke();
        if (who == null || random == null || Cars.Count == 0) return;
        recycleCursor = (recycleCursor + 1) % Cars.Count;
        var car = Cars[recycleCursor];
        var centre = who.Position;
        if (car.Lane != null && Flat(car.Transform.Position - centre).Length() <= recycleRadius) return;
        if (PlaceNear(car, centre, Flat(who.Forward), spawnMin, spawnMax)) Recycled++;
    }

    /// <summary>A free spot on some lane between <paramref name="min"/> and <paramref name="max"/> from a point, ahead when a heading is given.</summary>
    private bool PlaceNear(TrafficCar car, Vector3 centre, Vector3 heading, float min, float max)
    {
        for (int attempt = 0; attempt < 12; attempt++)
        {
            var lane = Lanes[random!.Next(Lanes.Count)];
            if (lane.Closed) continue;
            float angle = (float)(random.NextDouble() * MathF.PI * 2f);
            var dir = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            if (heading != Vector3.Zero && Vector3.Dot(dir, Vector3.Normalize(heading)) < 0.2f) dir = -dir;
            float r = min + (float)random.NextDouble() * (max - min);
            float at = lane.Path.ClosestDistance(centre + dir * r);
            var p = lane.Path.GetPoint(at);
            float d = Flat(p - centre).Length();
            if (d < min || d > max || !Free(car, lane, at, p)) continue;
            Put(car, lane, at);
            return true;
        }
        return false;
    }

    private void PlaceAnywhere(TrafficCar car)
    {
        for (int attempt = 0; attempt < 40; attempt++)
        {
            var lane = Lanes[random!.Next(Lanes.Count)];
            if (lane.Closed) continue;
            float at = (float)random.NextDouble() * lane.Length;
            if (!Free(car, lane, at, lane.Path.GetPoint(at))) continue;
            Put(car, lane, at);
            return;
        }
    }

    private void Put(TrafficCar car, TrafficLane lane, float at)
    {
        foreach (var zone in Crossings) zone.Inside.Remove(car);
        car.SceneObject.SetActive(true);
        car.PlaceOn(lane, at);
    }

    private bool Free(TrafficCar car, TrafficLane lane, float at, Vector3 point)
    {
        foreach (var (c, _) in lane.Crossings)
        {
            float ahead = lane.Ahead(at, c);
            if (ahead <= approach + 2f && ahead >= -(clearance + 8f)) return false;
        }
        var who = player?.Invoke();
        if (who != null && Flat(who.Position - point).Length() < 30f) return false;
        foreach (var other in Cars)
        {
            if (other == car || other.Lane == null || !other.SceneObject.ActiveSelf) continue;
            if (Flat(other.Transform.Position - point).Length() < spawnGap) return false;
        }
        return true;
    }

    private static List<(Vector3 P, float S)> Sample(TrafficLane lane)
    {
        var list = new List<(Vector3, float)>();
        float len = lane.Length;
        for (float s = 0f; s < len; s += 2f) list.Add((lane.Path.GetPoint(s), s));
        list.Add((lane.Path.GetPoint(0f), len));
        return list;
    }

    private const float Cell = 16f;

    private static IEnumerable<(float Sa, float Sb, Vector3 P)> Intersections(List<(Vector3 P, float S)> a, List<(Vector3 P, float S)> b)
    {
        // Segments of b by grid cell, so each segment of a meets only its neighbours.
        var cells = new Dictionary<(int, int), List<int>>();
        for (int j = 0; j + 1 < b.Count; j++)
        {
            var key = Key(b[j].P);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(j);
        }
        var seen = new HashSet<int>();
        for (int i = 0; i + 1 < a.Count; i++)
        {
            var a0 = a[i].P;
            var a1 = a[i + 1].P;
            var (cx, cz) = Key(a0);
            seen.Clear();
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!cells.TryGetValue((cx + dx, cz + dz), out var list)) continue;
                    foreach (int j in list)
                    {
                        if (!seen.Add(j)) continue;
                        var b0 = b[j].P;
                        var b1 = b[j + 1].P;
                        var r = new Vector2(a1.X - a0.X, a1.Z - a0.Z);
                        var s = new Vector2(b1.X - b0.X, b1.Z - b0.Z);
                        float den = r.X * s.Y - r.Y * s.X;
                        if (MathF.Abs(den) < 1e-6f) continue;
                        var q = new Vector2(b0.X - a0.X, b0.Z - a0.Z);
                        float t = (q.X * s.Y - q.Y * s.X) / den;
                        float u = (q.X * r.Y - q.Y * r.X) / den;
                        if (t < 0f || t >= 1f || u < 0f || u >= 1f) continue;
                        yield return (a[i].S + t * (a[i + 1].S - a[i].S), b[j].S + u * (b[j + 1].S - b[j].S), Vector3.Lerp(a0, a1, t));
                    }
                }
            }
        }
    }

    private static (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
