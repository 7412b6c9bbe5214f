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
using Orvik.Platform.Storage;
using Orvik.Platform.Vehicles;
using Orvik.Server;

namespace Orvik.Bench.Online;

/// <summary>
/// Two players' games in one process, each a city level of its own, online against a real loopback server. The
/// owner's car drives laps of an oval on the test ground at 35 to 60 km/h; the other game's copy is compared with
/// the owner's car every frame. The observer's link may lose and delay datagrams (<see cref="LossyLink"/>).
/// </summary>
internal static class CopyError
{
    public static void Print(int seconds, int lossPercent, int minLatencyMs, int maxLatencyMs)
    {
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
            Run(players, () => (copy = viewer.World.FindObjectsOfType<NetworkCar>().FirstOrDefault(c => c.View?.ViewId == viewId)) != null, 5000);
            ownCar.GetComponent<VehicleStandardInput>()!.Enabled = false;
            ownCar.SceneObject.AddComponent<OvalDriver>();

            Run(players, () => false, 4000);
            var errors = new List<float>();
            var speeds = new List<float>();
            var received0 = viewer.World.GetSystem<NetworkObjects>().StatesRead;
            var watch = Stopwatch.StartNew();
            Run(players, () =>
            {
                errors.Add(Vector3.Distance(ownCar.Position, copy!.Transform.Position));
                speeds.Add(owner.Game.speed * 3.6f);
                return false;
            }, seconds * 1000);
            var received = (viewer.World.GetSystem<NetworkObjects>().StatesRead - received0) / watch.Elapsed.TotalSeconds;
            errors.Sort();
            speeds.Sort();
            var linkText = lossPercent == 0 && maxLatencyMs == 0
                ? "clean loopback"
                : $"{lossPercent} % loss, {(minLatencyMs + maxLatencyMs) / 2} ± {(maxLatencyMs - minLatencyMs) / 2} ms delay on the viewer's link";
            Console.WriteLine($"Remote copy error, {linkText} ({seconds} s, {errors.Count} frames, speed {speeds[speeds.Count / 20]:F0}..{speeds[speeds.Count * 19 / 20]:F0} km/h):");
            Console.WriteLine($"  p50 {Pct(errors, 0.5):F2} m   p95 {Pct(errors, 0.95):F2} m   max {errors[^1]:F2} m   updates read {received:F1}/s (car and sun, 10/s each sent)");
            if (link != null) Console.WriteLine($"  link: {link.Lost} datagrams lost, {link.Forwarded} passed");
            Console.WriteLine();
        }
        finally
        {
            server.Stop();
        }
    }

    private static float Pct(List<float> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    /// <summary>Steps each game a frame in turn at about 60 frames a second of real time.</summary>
    private static void Run(Player[] players, Func<bool> done, int ms)
    {
        var watch = Stopwatch.StartNew();
        var next = 0.0;
        while (watch.ElapsedMilliseconds < ms)
        {
            foreach (var p in players)
            {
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
            World.Scenes.Add(CityLevelBuilder.Definition(TestGroundBuilder.Build));
            World.LoadScene((int)OrvikScene.LEVEL_1);
            Host.Step(2);
            Parts = World.FindObjectOfType<CityLevelParts>(true)!;
        }

        public HeadlessHost Host { get; }

        public World World => Host.World;

        public CityLevelParts Parts { get; }

        public FreeOnline Online => Parts.Online;

        public Orvik.Game.Freeride.GameController3 Game => Parts.Game;

        public void GoOnline(Player[] all)
        {
            World.MakeCurrent();
            Online.EnterRace();
            Online.raceUI!.nicknameField!.Text = name;
            Online.OnNicknameEntered();
            Run(all, () => Online.State == FreeOnline.GameState.STARTED, 8000);
            if (Online.State != FreeOnline.GameState.STARTED) throw new InvalidOperationException(name + " did not get online");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Laps of an 80 m circle, throttle held to a target speed that changes between 35 and 60 km/h.</summary>
    private sealed class OvalDriver : Behaviour
    {
        private static readonly Vector3 Centre = new(0f, 0f, 200f);
        private const float Radius = 80f;
        private VehiclePhysics? car;

        protected override void OnStart() => car = GetComponent<VehiclePhysics>();

        protected override void OnPhysicsStep()
        {
            if (car == null) return;
            var p = Transform.Position;
            var around = MathF.Atan2(p.Z - Centre.Z, p.X - Centre.X);
            var distance = new Vector2(p.X - Centre.X, p.Z - Centre.Z).Length();
            // Aim a little ahead along the circle, pulled in or out towards it.
            var lead = around + 0.35f;
            var aim = Centre + new Vector3(MathF.Cos(lead), 0f, MathF.Sin(lead)) * Radius;
            if (distance > Radius * 1.6f) aim = Centre;
            var to = aim - p;
            var forward = Transform.Forward;
            var angle = MathF.Atan2(forward.X * to.Z - forward.Z * to.X, forward.X * to.X + forward.Z * to.Z);
            car.Steer = Math.Clamp(-angle / 0.6f, -1f, 1f);
            var target = (Time.GameTime % 12f < 6f ? 35f : 60f) / 3.6f;
            var speed = car.ForwardSpeed;
            car.Throttle = speed < target ? Math.Clamp((target - speed) * 0.5f, 0.2f, 1f) : 0f;
            car.Brake = speed > target + 2f ? 0.4f : 0f;
            car.Handbrake = 0f;
        }
    }
}
