/*
 * Measures how far a remote copy of a car lies from its owner's car while both games run on one
 * thread. Print starts the server, puts a LossyLink in front of the viewer when loss or delay is
 * asked for, and brings both Players online. It then finds the copy by its view id, hands the
 * owner's car to a RouteDriver and samples once per frame. Run is the only clock: it steps every
 * game in turn and calls a predicate, which serves either as a wait condition or as the sampling
 * hook. The order matters, because the driver, the copy and the settling time must be in place
 * before sampling starts.
 */
using System.Diagnostics;
using System.Numerics;
using Orvik.Game.Content;
using Orvik.Game.Content.Cars;
using Orvik.Game.Content.Levels;
using Orvik.Game.Controls;
using Orvik.Game.Online;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;
using Orvik.Platform.Vehicles;
using Orvik.Server;

namespace Orvik.Bench.Online;

/// <summary>
/// Two players' games in one process, each its own Karsby, online against a real loopback server. The owner's car
/// drives laps of the AI race's route (down the ring's west side and round the Old Town blocks) at 35 to 60 km/h,
/// slowing for the corners, with traffic held off the route; the other game's copy is compared with the owner's car
/// every frame. The observer's link may lose and delay datagrams (<see cref="LossyLink"/>).
/// </summary>
internal static class CopyError
{
    /// <summary>
    /// With loss and maximum delay both zero no link is made, and the viewer connects straight to
    /// the server. The delay bounds apply to each datagram in each direction, so a round trip over
    /// the link meets them twice.
    /// </summary>
    public static void Print(int seconds, int lossPercent, int minLatencyMs, int maxLatencyMs)
    {
        // Port 0 asks the system for a free port, so server.Port is read only after Start.
        var server = new RoomServer(new RoomServerSettings { BindAddress = "127.0.0.1", Port = 0, CheckCarUpdates = true });
        server.Start();
        using var link = lossPercent > 0 || maxLatencyMs > 0 ? new LossyLink(server.Port, lossPercent / 100.0, minLatencyMs, maxLatencyMs) : null;
        using var owner = new Player("owner", server.Port);
        using var viewer = new Player("viewer", link?.Port ?? server.Port);
        var players = new[] { owner, viewer };
        try
        {
            owner.GoOnline(players);
            viewer.GoOnline(players);
            var ownCar = owner.Online.PlayerCar!;
            var viewId = ownCar.GetComponent<NetworkCar>()!.View!.ViewId;
            NetworkCar? copy = null;
            // The predicate also stores what it finds in copy. Run gives no sign of a timeout, and
            // the sampling below relies on the copy having been found.
            Run(players, () => (copy = viewer.World.FindObjectsOfType<NetworkCar>().FirstOrDefault(c => c.View?.ViewId == viewId)) != null, 5000);
            ownCar.GetComponent<VehicleStandardInput>()!.Enabled = false;
            var route = owner.Route();
            // Each game has traffic of its own, so the lanes are closed in both worlds.
            foreach (var p in players) p.Parts.Traffic?.CloseLanesNear(route);
            var body = ownCar.GetComponent<Rigidbody>()!;
            // The car starts 0.3 m above the first waypoint, facing the second; the two must
            // differ, or normalizing their difference gives NaN.
            body.Teleport(route[0] + new Vector3(0f, 0.3f, 0f), MathUtil.LookRotation(Vector3.Normalize(route[1] - route[0])));
            body.ResetVelocities();
            ownCar.SceneObject.AddComponent<RouteDriver>(d => d.Route = route);

            // A predicate that stays false makes Run last its full time. These 4 s keep the
            // teleport and the start from rest out of the samples.
            Run(players, () => false, 4000);
            var errors = new List<float>();
            var speeds = new List<float>();
            // StatesRead is a running count, so its value here is subtracted later to leave only
            // the updates of the measured drive.
            var received0 = viewer.World.GetSystem<NetworkObjects>().StatesRead;
            var watch = Stopwatch.StartNew();
            var driven = 0f;
            var last = ownCar.Position;
            // Used as a per-frame hook: it runs after both games have stepped, and returns false
            // to keep the drive going for the whole time.
            Run(players, () =>
            {
                driven += Vector3.Distance(last, ownCar.Position);
                last = ownCar.Position;
                // Both positions are taken at the same moment, so the distance the car covers
                // during network delay counts as error.
                errors.Add(Vector3.Distance(ownCar.Position, copy!.Transform.Position));
                speeds.Add(owner.Game.speed * 3.6f);
                return false;
            }, seconds * 1000);
            var received = (viewer.World.GetSystem<NetworkObjects>().StatesRead - received0) / watch.Elapsed.TotalSeconds;
            errors.Sort();
            speeds.Sort();
            // Bounds become a middle and a half-width: 100 and 200 ms print as 150 ± 50.
            var linkText = lossPercent == 0 && maxLatencyMs == 0
                ? "clean loopback"
                : $"{lossPercent} % loss, {(minLatencyMs + maxLatencyMs) / 2} ± {(maxLatencyMs - minLatencyMs) / 2} ms delay on the viewer's link";
            // The lists are sorted by now, so the speeds shown are the 5th and 95th percentiles:
            // of 1800 samples, those at indexes 90 and 1710.
            Console.WriteLine($"Remote copy error, {linkText} ({seconds} s, {errors.Count} frames, speed {speeds[speeds.Count / 20]:F0}..{speeds[speeds.Count * 19 / 20]:F0} km/h):");
            Console.WriteLine($"  p50 {Pct(errors, 0.5):F2} m   p95 {Pct(errors, 0.95):F2} m   max {errors[^1]:F2} m   updates read {received:F1}/s (car and sun, 10/s each sent)");
            // The modulo adds the closing stretch from the last waypoint back to the first.
            var lap = route.Select((p, i) => Vector3.Distance(p, route[(i + 1) % route.Count])).Sum();
            Console.WriteLine($"  driven {driven:F0} m of the {lap:F0} m lap, at most {ownCar.GetComponent<RouteDriver>()!.MostOff:F1} m off its line");
            if (link != null) Console.WriteLine($"  link: {link.Lost} datagrams lost, {link.Forwarded} passed");
            Console.WriteLine();
        }
        finally
        {
            // Runs before the using variables are disposed, so the server stops while the players
            // and the link still exist.
            server.Stop();
        }
    }

    /// <summary>
    /// Expects an ascending, non-empty list. The cap keeps q = 1 on the last element instead of one
    /// past it.
    /// </summary>
    private static float Pct(List<float> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    /// <summary>Steps each game a frame in turn at about 60 frames a second of real time.</summary>
    private static void Run(Player[] players, Func<bool> done, int ms)
    {
        var watch = Stopwatch.StartNew();
        // Deadlines add up from the start instead of from the last frame, so an overlong sleep is
        // made up later. After three rounds next is 50 ms; at 46.2 ms elapsed the thread sleeps 3
        // ms, and when it is behind it doesn't sleep at all.
        var next = 0.0;
        while (watch.ElapsedMilliseconds < ms)
        {
            foreach (var p in players)
            {
                // Two worlds share the process, so each is made current before its own game steps.
                p.World.MakeCurrent();
                p.Host.Step();
            }
            if (done()) return;
            next += 1000.0 / 60;
            var wait = next - watch.Elapsed.TotalMilliseconds;
            if (wait > 1) Thread.Sleep((int)wait);
        }
    }

    private sealed class Player : IDisposable
    {
        private readonly string name;

        /// <summary>
        /// Builds a complete headless game. Its preferences live in memory, apart from the other
        /// player's, and the server address is set before the level loads. Two frames run before
        /// the level's parts are looked up.
        /// </summary>
        public Player(string name, int port)
        {
            this.name = name;
            Host = new HeadlessHost(1f / 60f);
            var store = new MemoryPrefsStore();
            store.SetInt(Orvik.Game.UI.StartDialogs.CHOOSER_SEEN_PREF, 1);
            World.GetSystem<PrefsSystem>().Store = store;
            var network = World.GetSystem<NetworkOptions>();
            network.UseServer("127.0.0.1", port);
            network.ConnectTimeoutMs = 8000;
            GameLayers.Apply();
            CarTemplates.RegisterAll();
            World.Scenes.Add(CityLevelBuilder.Definition());
            World.LoadScene((int)OrvikScene.LEVEL_1);
            Host.Step(2);
            Parts = World.FindObjectOfType<CityLevelParts>(true)!;
        }

        public HeadlessHost Host { get; }

        public World World => Host.World;

        public CityLevelParts Parts { get; }

        public FreeOnline Online => Parts.Online;

        public Orvik.Game.Freeride.GameController3 Game => Parts.Game;

        /// <summary>The AI race's lap, as its waypoints lie.</summary>
        public List<Vector3> Route()
        {
            var w = Parts.AiRace?.waypoints ?? throw new InvalidOperationException("Karsby has no AI race route");
            return Enumerable.Range(0, w.Count).Select(w.GetPosition).ToList();
        }

        /// <summary>
        /// Takes all players because Run must keep the other game stepping while this one connects.
        /// </summary>
        public void GoOnline(Player[] all)
        {
            // Run leaves the last player's world current, so this one is selected again before its
            // UI is used.
            World.MakeCurrent();
            Online.EnterRace();
            Online.raceUI!.nicknameField!.Text = name;
            Online.OnNicknameEntered();
            Run(all, () => Online.State == FreeOnline.GameState.STARTED, 8000);
            // Run returns the same way on success and on timeout; only the state tells them apart.
            if (Online.State != FreeOnline.GameState.STARTED) throw new InvalidOperationException(name + " did not get online");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Follows a closed polyline by aiming at a point 12 m ahead of the nearest one, throttle held to a target
    /// speed that changes between 40 and 60 km/h and drops to 30 km/h before a bend.
    /// </summary>
    private sealed class RouteDriver : Behaviour
    {
        /// <summary>
        /// Metres between path points and metres to aim ahead; their quotient, 6, is the number of
        /// points the aim lies beyond near.
        /// </summary>
        private const float Step = 2f, Lead = 12f;
        private readonly List<Vector3> path = new();
        private VehiclePhysics? car;
        /// <summary>
        /// Index of the path point last matched, kept between physics steps as the start of the
        /// next search.
        /// </summary>
        private int near;

        public List<Vector3> Route { get; set; } = new();

        /// <summary>How far the car has strayed from the route's line.</summary>
        public float MostOff { get; private set; }

        protected override void OnStart()
        {
            car = GetComponent<VehiclePhysics>();
            for (int i = 0; i < Route.Count; i++)
            {
                var a = Route[i];
                var b = Route[(i + 1) % Route.Count];
                // Rounds down, so pieces are at least 2 m long unless the segment itself is
                // shorter: 7 m gives three of 2.33 m. The end point is left out because the next
                // segment begins with it.
                var n = Math.Max(1, (int)(Vector3.Distance(a, b) / Step));
                for (int k = 0; k < n; k++) path.Add(Vector3.Lerp(a, b, k / (float)n));
            }
        }

        protected override void OnPhysicsStep()
        {
            if (car == null || path.Count == 0) return;
            var p = Transform.Position;
            // Only look a little way on from the last match, so a crossing of the route never jumps the lap.
            var best = float.MaxValue;
            // i takes the old near once, so changing near in the body doesn't shift the 40-point
            // window. The search only goes forward, wrapping at the lap's end.
            for (int k = 0, i = near; k < 40; k++, i = (i + 1) % path.Count)
            {
                var d = Flat(path[i] - p).LengthSquared();
                if (d < best) (best, near) = (d, i);
            }
            MostOff = MathF.Max(MostOff, MathF.Sqrt(best));
            var aim = path[(near + (int)(Lead / Step)) % path.Count];
            var to = Flat(aim - p);
            var forward = Flat(Transform.Forward);
            // Signed angle from cross and dot product. Facing +Z with the aim towards +X gives
            // -π/2, which the next line turns into full positive steer; full lock is reached at
            // 0.5 rad.
            var angle = MathF.Atan2(forward.X * to.Z - forward.Z * to.X, forward.X * to.X + forward.Z * to.Z);
            car.Steer = Math.Clamp(-angle / 0.5f, -1f, 1f);
            // Alternates every 8 s of game time between 40 and 60 km/h, converted to m/s; a bend
            // ahead overrides both.
            var target = (Time.GameTime % 16f < 8f ? 40f : 60f) / 3.6f;
            if (Bend(near, 40) > 0.5f) target = 30f / 3.6f;
            var speed = car.ForwardSpeed;
            // Throttle stops at the target and the brake starts 1.5 m/s above it, so the car
            // coasts in between and the two never act together. Being 1 m/s short gives half
            // throttle.
            car.Throttle = speed < target ? Math.Clamp((target - speed) * 0.5f, 0.2f, 1f) : 0f;
            car.Brake = speed > target + 1.5f ? Math.Clamp((speed - target) * 0.2f, 0.2f, 0.8f) : 0f;
            car.Handbrake = 0f;
        }

        /// <summary>The largest change of heading (radians) over the next metres of the path.</summary>
        private float Bend(int from, float metres)
        {
            var n = path.Count;
            var start = Flat(path[(from + 1) % n] - path[from]);
            var most = 0f;
            // Each later segment is compared with the first, not with its neighbour, so a bend
            // spread over many small turns still adds up. For 40 m, k runs from 2 to 19.
            for (int k = 2; k * Step < metres; k++)
            {
                var seg = Flat(path[(from + k) % n] - path[(from + k - 1) % n]);
                // Repeated points give a zero-length segment, which Normalize would turn into NaN.
                if (seg.LengthSquared() < 1e-4f || start.LengthSquared() < 1e-4f) continue;
                var c = Vector3.Dot(Vector3.Normalize(start), Vector3.Normalize(seg));
                // Rounding can push the dot product just past 1, where Acos returns NaN; hence the
                // clamp.
                most = MathF.Max(most, MathF.Acos(Math.Clamp(c, -1f, 1f)));
            }
            return most;
        }

        /// <summary>
        /// Drops height, so slopes affect neither steering, bends nor the distance off the line.
        /// </summary>
        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }
}
