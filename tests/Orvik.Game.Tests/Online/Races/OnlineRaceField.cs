using System.Diagnostics;
using System.Numerics;
using Orvik.Game.Content.Levels;
using Orvik.Game.Controls;
using Orvik.Game.Online;
using Orvik.Game.Online.Races;
using Orvik.Game.Tests.Levels;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.Storage;
using Orvik.Protocol;
using Orvik.Server;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Online.Races;

/// <summary>
/// Players' games in one process, each a test-ground level of its own with the same short sprint, against a real
/// loopback room server. Once a race runs, each player's own car is driven by its route-following driver at the
/// speed the test gave it, so the order over the line is known from the start.
/// </summary>
internal sealed class OnlineRaceField : IDisposable
{
    public const string RaceName = "TestSprint";
    public const int StartMoney = 1000;

    public readonly RoomServer Server = new(new RoomServerSettings { BindAddress = "127.0.0.1", Port = 0 });
    public readonly List<Racer> Racers = new();

    /// <summary>Bare room clients of a test (no game), serviced with every step.</summary>
    public readonly List<RoomClient> Bare = new();

    /// <summary>Front of the grid fastest, so nobody runs into the car ahead and the places follow the grid.</summary>
    public static readonly float[] SpeedByPlace = { 22f, 17f, 13f, 10f };

    public OnlineRaceField() => Server.Start();

    public sealed class Racer(string name, LevelSession session, RaceControllerMultiplayer race)
    {
        public string Name { get; } = name;
        public LevelSession Session { get; } = session;
        public RaceControllerMultiplayer Race { get; } = race;

        /// <summary>The frame this player's car was first seen over the line (-1 before).</summary>
        public long CrossedAtFrame { get; set; } = -1;

        public RoomClient Client => Race.Network.Client;

        public int Actor => Client.LocalPlayer.ActorNumber;

        public int Money => Read(() => Session.Parts.Money.Money);

        public T Read<T>(Func<T> read)
        {
            Session.MakeCurrent();
            return read();
        }

        public override string ToString() => $"{Name} [{Race.State}, {Client.State}]";
    }

    /// <summary>The short sprint on the test ground: a single-file grid up the main road and three waypoints north.</summary>
    public static OnlineRaceBuilder.Site Sprint(int opponents) => new()
    {
        RaceName = RaceName,
        Type = RoomType.SPRINT_RACE,
        Laps = 1,
        ViewId = OnlineRaceBuilder.SprintViewId,
        Opponents = opponents,
        CountDownSeconds = 2,
        Grid = Enumerable.Range(0, 4).Select(i => (new Vector3(0f, 0.3f, 40f - i * 10f), Quaternion.Identity)).ToList(),
        Route = { new(0f, 0f, 50f), new(0f, 0f, 95f), new(0f, 0f, 140f) },
        FinishCentre = new Vector3(0f, 0f, 140f),
        ZoneCentre = new Vector3(0f, 2f, 8f),
    };

    /// <summary>A player in the race's zone who paid nothing yet, with the nickname typed and confirmed.</summary>
    public Racer Join(string name, int opponents, Action<NetworkOptions>? network = null, Action<TestLog>? expect = null)
    {
        var store = new MemoryPrefsStore();
        var session = new LevelSession(store, expect: log =>
        {
            log.Expect(LogLevel.Warning, "RoomClient");
            expect?.Invoke(log);
        });
        var options = session.Host.World.GetSystem<NetworkOptions>();
        options.UseServer("127.0.0.1", Server.Port);
        network?.Invoke(options);
        session.MakeCurrent();
        session.Parts.Money.Money = StartMoney;
        var race = OnlineRaceBuilder.Build(session.Parts, Sprint(opponents));
        session.Step();
        var racer = new Racer(name, session, race);
        Racers.Add(racer);

        race.OnCarEnter();
        race.holder!.OnStartButtonClick();
        Assert.Equal(MultiplayerRaceBase.GameState.ENTERED, race.State);
        race.raceUI!.nicknameField!.Text = name;
        race.OnNicknameEntered();
        return racer;
    }

    /// <summary>Steps every world in turn, at about real time, driving the cars of running races; fails after the timeout.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 20000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Step();
            if (watch.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"Timed out waiting until {what}: {string.Join(", ", Racers)}; server: {Server.Stats.ToStatusLine()}");
        }
    }

    public void Step()
    {
        var frame = Stopwatch.StartNew();
        foreach (var c in Bare) c.Service();
        foreach (var r in Racers)
        {
            r.Session.MakeCurrent();
            Drive(r);
            r.Session.Step();
            if (r.CrossedAtFrame < 0 && r.Race.PlayerRacer?.aiController is { } ai && r.Race.IsRacerFinished(ai)) r.CrossedAtFrame = r.Session.Frame;
        }
        var left = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
        if (left > 1) Thread.Sleep((int)left);
    }

    /// <summary>While the race runs the route's driver has the wheel instead of the keys, at this grid place's speed.</summary>
    private static void Drive(Racer r)
    {
        if (r.Race.State != MultiplayerRaceBase.GameState.STARTED || r.Race.PlayerRacer?.aiController is not { } ai || !ai.Enabled) return;
        if (r.Race.PlayerCar?.GetComponent<VehicleStandardInput>() is { Enabled: true } keys) keys.Enabled = false;
        ai.controlledByUser = false;
        ai.MaximumSpeed = SpeedByPlace[Math.Min(r.Race.SpawnPosition, SpeedByPlace.Length - 1)];
    }

    /// <summary>A bare client in the race's room (created by it when it is the first), as a game of another build could be.</summary>
    public RoomClient BareInRoom(byte size, string version = "1.0")
    {
        var client = new RoomClient(new RoomClientSettings());
        Bare.Add(client);
        var wanted = NetMatchmaker.GenerateRoomProperties(RoomType.SPRINT_RACE, RaceName);
        client.ConnectedToMaster += () => client.JoinRandomRoom(wanted, size, NetMatchmaker.Lobby.Name);
        client.JoinRandomFailed += (_, _) => client.CreateRoom(null, NetMatchmaker.GenerateRoomOptions(RoomType.SPRINT_RACE, RaceName, size), NetMatchmaker.Lobby.Name);
        client.Connect("127.0.0.1", Server.Port, ProtocolInfo.DefaultAppId, version, "bare");
        Until(() => client.State == ClientState.Joined, "the bare client is in the room");
        return client;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Step();
    }

    public void UntilAll(MultiplayerRaceBase.GameState state, IEnumerable<Racer>? who = null, int timeoutMs = 20000)
    {
        var list = (who ?? Racers).ToList();
        Until(() => list.All(r => r.Race.State == state), "all are " + state, timeoutMs);
    }

    public void Dispose()
    {
        foreach (var c in Bare) c.Dispose();
        foreach (var r in Racers) r.Session.Dispose();
        Server.Stop();
    }
}
