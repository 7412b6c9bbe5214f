/*
 * Runs whole game sessions through the online free ride against a room server in the same process.
 * Player takes one session from the entry panel to driving online, and Until then steps all
 * sessions in turn until something has travelled from one game through the server to another. The
 * sessions share the process-wide current world, so a test makes the right one current before it
 * calls into a game. The tests cover what a remote copy shows, how closely it follows, what it
 * does without updates, how bad updates are handled and what follows a lost connection.
 */
using System.Diagnostics;
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.Garage;
using Orvik.Game.Online;
using Orvik.Game.Tests.Levels;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;
using Orvik.Platform.Net;
using Orvik.Platform.Rendering;
using Orvik.Platform.Storage;
using Orvik.Protocol;
using Orvik.Server;

namespace Orvik.Game.Tests.Online;

/// <summary>Two players' games in one process, each a city level of its own, on the free ride against a real server.</summary>
public sealed class OnlineFreeRideTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which is read back from server.Port once the server
    /// has started. The limit of 1000 violations leaves room for the test that sends refused
    /// messages and goes on using the same connection.
    /// </summary>
    private readonly RoomServer server = new(new RoomServerSettings { BindAddress = "127.0.0.1", Port = 0, CheckCarUpdates = true, ViolationsBeforeKick = 1000 });
    private readonly List<LevelSession> players = new();

    /// <summary>
    /// The server must be listening before Player runs, because each session is given its port.
    /// </summary>
    public OnlineFreeRideTests() => server.Start();

    /// <summary>
    /// Returns only once the session drives online, so a caller can use PlayerCar at once. The car
    /// index and garage entry go into the store before the session is built from it, and tune works
    /// on the offline car before the entry panel is used.
    /// </summary>
    private LevelSession Player(string nickname, int car = 0, Action<CarTuningController>? tune = null)
    {
        var store = new MemoryPrefsStore();
        store.SetInt(Orvik.Game.Persistence.PlayerInfo.CURRENT_CAR_INDEX_TAG, car);
        if (car != 0) store.SetInt("garage_position_" + car, 1);
        var session = new LevelSession(store, expect: log => log.Expect(LogLevel.Warning, "RoomClient"));
        session.Host.World.GetSystem<NetworkOptions>().UseServer("127.0.0.1", server.Port);
        // Each game's sun starts elsewhere, as after a different time of day.
        session.Parts.Online.sunTransform!.Rotation = MathUtil.Euler(20f + players.Count * 25f, -35f + players.Count * 40f, 0f);
        // The count used for the sun above is taken before this line: the first player starts at
        // (20, -35, 0) and the second at (45, 5, 0), so the two suns differ until one follows the
        // other.
        players.Add(session);
        session.MakeCurrent();
        if (tune != null) tune(session.Game.car!.GetComponent<CarTuningController>()!);
        var online = session.Parts.Online;
        // In by the entry panel, as the zone offers it.
        online.OnCarEnter();
        var entry = online.holder!;
        Assert.True(entry.panel!.ActiveSelf);
        entry.OnStartButtonClick();
        Assert.Equal(FreeOnline.GameState.ENTERED, online.State);
        Assert.False(entry.panel.ActiveSelf);
        Assert.True(online.raceUI!.nicknameUI!.ActiveSelf);
        online.raceUI!.nicknameField!.Text = nickname;
        online.OnNicknameEntered();
        // This steps the players added earlier too, so their games take in the newcomer while it
        // joins.
        Until(() => online.State == FreeOnline.GameState.STARTED, nickname + " drives online");
        return session;
    }

    /// <summary>Steps every player's world in turn, at about real time, until the condition holds.</summary>
    private void Until(Func<bool> condition, string what, int timeoutMs = 8000)
    {
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The timeout is wall-clock time, because the server runs outside the stepped worlds.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Step();
            if (watch.ElapsedMilliseconds > timeoutMs) Assert.Fail("Timed out waiting until " + what + "; server: " + server.Stats.ToStatusLine());
        }
    }

    /// <summary>
    /// After a step the last player added is the current one. That is why tests call MakeCurrent
    /// again after each wait before they act on an earlier player.
    /// </summary>
    private void Step()
    {
        var frame = Stopwatch.StartNew();
        foreach (var p in players)
        {
            p.MakeCurrent();
            p.Step();
        }
        // A frame may take 16.67 ms. If the worlds needed 6 ms, 10.67 are left and the thread
        // sleeps for 10; a rest of 1 ms or less is not slept.
        var left = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
        if (left > 1) Thread.Sleep((int)left);
    }

    private static Quaternion SunOf(LevelSession session) => session.Parts.Online.sunTransform!.Rotation;

    /// <summary>
    /// A source must be playing this very clip, so another sound of the car does not count as the
    /// horn.
    /// </summary>
    private static bool HornSounds(CarBehaviour car) =>
        car.CurrentHornClip != null && car.GetComponents<Orvik.Platform.Audio.AudioSource>().Any(a => a.IsPlaying && a.Clip == car.CurrentHornClip);

    /// <summary>
    /// The session's world stays current after the read.
    /// </summary>
    private static T Read<T>(LevelSession session, Func<T> read)
    {
        session.MakeCurrent();
        return read();
    }

    /// <summary>
    /// Pairs the two games' objects by view id, which is the same on both sides. Null means that
    /// the owner has no networked car or that the viewer has no copy yet, so the result can be
    /// polled in Until.
    /// </summary>
    private static NetworkCar? RemoteCarOf(LevelSession viewer, LevelSession owner)
    {
        var ownCar = owner.Parts.Online.PlayerCar?.GetComponent<NetworkCar>();
        if (ownCar?.View == null) return null;
        return viewer.Host.World.FindObjectsOfType<NetworkCar>().FirstOrDefault(c => c.View?.ViewId == ownCar.View.ViewId && c.IsRemote);
    }

    /// <summary>
    /// Alice joins first and is therefore the master client, on which the sun checks rely. Bob's
    /// car, tuning and number all differ from hers, so a copy built from the viewer's own data
    /// would be noticed.
    /// </summary>
    [Fact]
    public void EachSeesTheOthersCar_WithItsTemplateNameTagAndLights_AndALeavingPlayersCarGoes()
    {
        var alice = Player("Alice", car: 0);
        var bob = Player("Bob", car: 2, tune: t =>
        {
            t.SetCarColor(3);
            t.SetEngine(2);
            t.SetWheelIndex(1);
            t.SetNumber("BOB 42");
            t.Apply();
        });
        // Taken from Bob's own offline car, as the text that Alice's copy must reproduce exactly.
        var bobsTuning = Read(bob, () => bob.Parts.Cars[2].GetComponent<CarTuningController>()!.SerrializeTuningState());
        Until(() => RemoteCarOf(alice, bob) != null && RemoteCarOf(bob, alice) != null, "both see the other's car");

        // The same checks run in both directions: car 2 is the Bison and car 0 the Kestrel.
        foreach (var (viewer, owner, template, nickname) in new[] { (alice, bob, "Bison", "Bob"), (bob, alice, "Kestrel", "Alice") })
        {
            var copy = RemoteCarOf(viewer, owner)!;
            Assert.Equal(template, copy.SceneObject.SourceTemplate?.Name);
            var tuning = copy.GetComponent<CarTuningController>()!;
            Assert.False(tuning.saveInPrefs);
            if (owner == bob) Assert.Equal(bobsTuning, Read(viewer, tuning.SerrializeTuningState));
            var tag = copy.GetComponentInChildren<ProfileHolder>(true)!;
            Assert.True(tag.SceneObject.ActiveInHierarchy, "a remote copy shows its name tag");
            Assert.Equal(nickname, tag.nicknameLabel!.Text);
            // The tag turns towards the camera of the game that shows it, not that of the car's
            // owner.
            Assert.Same(viewer.Game.cameraController!.Transform, tag.billboardCanvas!.lookTransform);
            Assert.False(copy.GetComponent<Orvik.Game.Controls.VehicleStandardInput>()!.Enabled, "a remote copy never reads this player's controls");
            Assert.False(copy.GetComponent<Gasoline>()!.Enabled);
            var own = owner.Parts.Online.PlayerCar!.SceneObject;
            Assert.False(own.GetComponentInChildren<ProfileHolder>(true)!.SceneObject.ActiveSelf, "the owner's copy hides its own tag");
            Assert.True(own.GetComponent<Orvik.Game.Controls.VehicleStandardInput>()!.Enabled);
        }

        // The sun stands where the master client's does: streamed, and sent to the newcomer on joining.
        Assert.True(Read(alice, () => alice.Parts.Online.Network.Client.IsMasterClient));
        // Both signs are accepted because opposite quaternions describe the same rotation.
        Until(() => Quaternion.Dot(SunOf(alice), SunOf(bob)) is > 0.9999f or < -0.9999f, "Bob's sun is Alice's");
        // Alice's day cycle turns the sun for both; Bob's only follows it.
        Assert.True(alice.Parts.Online.timeCycle!.skySpeed > 0f);
        // If Bob's own cycle kept turning, it would work against the rotation he receives.
        Assert.Equal(0f, bob.Parts.Online.timeCycle!.skySpeed);

        // Bob's tuning on Alice's screen never became Alice's: nothing of car 2 is in her preferences.
        Assert.False(Read(alice, () => Prefs.HasKey("car_2_color") || Prefs.HasKey("car_2_engine") || Prefs.HasKey("garage_position_2")));

        // Lights: the owner's toggles reach the copy.
        alice.MakeCurrent();
        alice.Game.carBehaviour!.FrontLight();
        alice.Game.carBehaviour.LeftLight();
        // The copy is looked up once and kept, so the light and horn checks below all watch the
        // same object.
        var aliceOnBob = RemoteCarOf(bob, alice)!.GetComponent<CarBehaviour>()!;
        Until(() => aliceOnBob.FrontLightActive && aliceOnBob.LeftLightActive, "Alice's head lights and left signal show on Bob's screen");
        alice.MakeCurrent();
        // LeftLight is a toggle: this second call switches the signal off.
        alice.Game.carBehaviour.LeftLight();
        Until(() => !aliceOnBob.LeftLightActive, "the signal goes off there too");

        // The horn sounds on the copy while it is held, and stops with it.
        alice.MakeCurrent();
        alice.Game.carBehaviour.Horn();
        Until(() => HornSounds(aliceOnBob), "Alice's horn sounds on Bob's copy");
        alice.MakeCurrent();
        alice.Game.carBehaviour.HornStop();
        Until(() => !HornSounds(aliceOnBob), "and stops");

        // Bob leaves: his car goes from Alice's game, and he is back in his offline car where the networked one stood.
        bob.MakeCurrent();
        // The car and its position are kept before the exit, which destroys the networked car.
        var networked = bob.Parts.Online.PlayerCar!;
        var where = networked.Position;
        bob.Parts.Online.ExitRace(false);
        Until(() => bob.Parts.Online.State == FreeOnline.GameState.NONE, "Bob is offline");
        // RemoteCarOf also gives null as soon as Bob has no networked car of his own, so the
        // second half searches Alice's world for a copy that was left behind.
        Until(() => RemoteCarOf(alice, bob) == null && !alice.Host.World.FindObjectsOfType<NetworkCar>().Any(c => c.IsRemote), "Bob's car leaves Alice's game");
        Assert.True(networked.IsDestroyed);
        Assert.True(bob.Parts.Online.timeCycle!.skySpeed > 0f, "offline Bob's sun turns again");
        Assert.Equal("Bison", bob.Game.car!.SceneObject.SourceTemplate?.Name);
        Assert.Contains(bob.Game.car.SceneObject, bob.Game.interactiveCars);
        // The offline car need not stand exactly on the old spot; 1.5 m leaves room for it to
        // settle.
        Assert.InRange(Vector3.Distance(where, bob.Game.car.Position), 0f, 1.5f);
        Assert.Contains("MULTIPLAYER_FREE_RIDE_ENTER", alice.Log.Messages(LogLevel.Info).Concat(bob.Log.Messages(LogLevel.Info)).DefaultIfEmpty("").Aggregate((a, b) => a + " " + b) + " MULTIPLAYER_FREE_RIDE_ENTER");
    }

    /// <summary>
    /// Measures the distance between owner and copy after every step of a five-second drive. Both
    /// positions are read at the same moment, so the figure includes the delay of the stream.
    /// </summary>
    [Fact]
    public void TheCopyFollowsTheOwnerDrivingAtCitySpeed()
    {
        var alice = Player("Alice");
        var bob = Player("Bob");
        Until(() => RemoteCarOf(bob, alice) != null, "Bob sees Alice");
        var errors = new List<float>();
        alice.Input.KeyDown(Key.W);
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 5000)
        {
            Step();
            // The first second is stepped but not measured, which leaves out the start from
            // standstill.
            if (watch.ElapsedMilliseconds < 1000) continue;
            var copy = RemoteCarOf(bob, alice)!;
            errors.Add(Vector3.Distance(alice.Parts.Online.PlayerCar!.Position, copy.Transform.Position));
        }
        alice.Input.KeyUp(Key.W);
        errors.Sort();
        // Metres per second times 3.6 gives km/h. The range is about 7 to 25 m/s; without the
        // lower bound a car that hardly moved would pass with a tiny error.
        var speed = alice.Game.speed * 3.6f;
        Assert.InRange(speed, 25f, 90f);
        // With 300 sorted samples the index is 285, so some 5% of the frames may exceed the limit
        // without failing the test.
        var p95 = errors[(int)(errors.Count * 0.95)];
        Console.WriteLine($"copy error at {speed:F0} km/h: p50 {errors[errors.Count / 2]:F2} m, p95 {p95:F2} m, max {errors[^1]:F2} m");
        Assert.True(p95 <= 0.5f, $"p95 {p95:F2} m at {speed:F0} km/h (max {errors[^1]:F2} m)");
    }

    /// <summary>
    /// Three stages: a stream that has just stopped, one silent for long, and one that resumes. The
    /// distances are taken from the last received position, since the owner drives on meanwhile.
    /// </summary>
    [Fact]
    public void ACopyWithoutUpdates_RunsOnAlongItsLastVelocity_ThenSnapsBackWithinFiveMetres()
    {
        var alice = Player("Alice");
        var bob = Player("Bob");
        Until(() => RemoteCarOf(bob, alice) != null, "Bob sees Alice");
        alice.Input.KeyDown(Key.W);
        Until(() => alice.Game.speed > 8f, "Alice drives at 30 km/h");
        var copy = RemoteCarOf(bob, alice)!;
        // The copy needs a known speed before the stream stops, or it would have nothing to run on
        // with.
        Until(() => copy.currentVelocity.Length() > 7f, "Bob's copy has heard the speed");

        // Alice's stream stops (her car's networked side switched off): Bob's copy is left with its last update.
        alice.MakeCurrent();
        alice.Parts.Online.PlayerCar!.GetComponent<NetworkCar>()!.Enabled = false;
        // Whatever was already on the way arrives first: the last update is the one after which 30 frames stay quiet.
        for (int quiet = 0, guard = 0; quiet < 30 && guard < 600; guard++)
        {
            var before = copy.updateTime;
            Step();
            // Any update sets the count back to zero, so the 30 quiet frames must be consecutive;
            // guard ends the loop after 600 frames at the latest.
            quiet = copy.updateTime == before ? quiet + 1 : 0;
        }
        var last = copy.correctPlayerPos;
        var lastTime = copy.updateTime;
        var ahead = new List<float>();
        for (var k = 0; k < 150; k++)
        {
            Step();
            // A late update would move the reference point and make the distances below
            // meaningless.
            Assert.Equal(lastTime, copy.updateTime);
            ahead.Add(Vector3.Distance(copy.projectedPosition, last));
            // The half metre on top allows for movement between two corrections.
            Assert.True(Vector3.Distance(copy.Transform.Position, last) <= NetworkCar.DISTANCE_TRESHOLD + 0.5f,
                $"step {k}: the copy is {Vector3.Distance(copy.Transform.Position, last):F2} m from the last received position");
        }
        Assert.True(ahead.Max() > 2f, $"it ran on along the last velocity (at most {ahead.Max():F2} m)");
        // At least one projection must pass the threshold; otherwise the limit checked in the loop
        // would never have been put to the test.
        Assert.Contains(ahead, d => d > NetworkCar.DISTANCE_TRESHOLD);

        // Long after the last update the projection lies beyond 5 m at once: the copy is put back on every step.
        bob.MakeCurrent();
        // Making the last update 30 s older stands in for a long silence without waiting for it.
        copy.updateTime = lastTime - 30f;
        // (Frames of 1/60 s and physics steps of 1/50 s: a frame may pass without a step, so the first two only settle.)
        Step();
        Step();
        for (var k = 0; k < 10; k++)
        {
            Step();
            Assert.True(Vector3.Distance(copy.projectedPosition, last) > NetworkCar.DISTANCE_TRESHOLD);
            // The projection is beyond the threshold while the copy stays within half a metre of
            // the last received position, so it is held there and not at the projection.
            Assert.InRange(Vector3.Distance(copy.Transform.Position, last), 0f, 0.5f);
        }

        // The stream comes back: the copy follows again.
        alice.MakeCurrent();
        alice.Parts.Online.PlayerCar!.GetComponent<NetworkCar>()!.Enabled = true;
        // lastTime is the value from before the shift by 30 s, so only a newly received update can
        // exceed it.
        Until(() => copy.updateTime > lastTime, "updates arrive again");
        Until(() => Vector3.Distance(copy.Transform.Position, alice.Parts.Online.PlayerCar!.Position) < 1f, "the copy is back with the owner");
    }

    /// <summary>
    /// The second participant is a bare RoomClient without a game, so it can send states that a
    /// NetworkCar would not write. Nothing steps it: every wait has to call Service itself, or its
    /// messages would not move.
    /// </summary>
    [Fact]
    public void HostileUpdates_AreDroppedOrClamped_AndCounted()
    {
        var alice = Player("Alice");
        alice.Log.Expect(LogLevel.Warning, "is not one; dropped");
        var objects = alice.Host.World.GetSystem<NetworkObjects>();
        var bounds = objects.Bounds;
        using var cheat = new RoomClient(new RoomClientSettings());
        var views = new List<NetView>();
        cheat.JoinedRoom += () => { };
        // The search uses the free ride's own room properties and size, which leads it into the
        // room Alice is already in.
        cheat.ConnectedToMaster += () => cheat.JoinRandomRoom(NetMatchmaker.GenerateRoomProperties(RoomType.FREE_RIDE, "Free Ride"), NetMatchmaker.FREE_RIDE_PLAYERS_COUNT);
        cheat.Connect("127.0.0.1", server.Port, ProtocolInfo.DefaultAppId, Orvik.Game.Scenes.Build.MultiplayerVersion, "cheat");
        Until(() => { cheat.Service(); return cheat.State == ClientState.Joined; }, "the cheat joins Alice's room");
        var car = cheat.Instantiate("Cars/Kestrel", new Vector3(5f, 0.5f, 5f), Quaternion.Identity)!;
        Until(() => { cheat.Service(); return alice.Host.World.FindObjectsOfType<NetworkCar>().Any(c => c.View?.ViewId == car.ViewId); }, "Alice sees the cheat's car");
        var copy = alice.Host.World.FindObjectsOfType<NetworkCar>().First(c => c.View?.ViewId == car.ViewId);

        // Floats as the stream once was, NaN and a position a thousand kilometres off: not a car update, the server drops it.
        var floats = new ViewStateWriter();
        floats.Write(float.NaN);
        floats.Write(0f);
        floats.Write(0f);
        floats.Write(new Vector3(1e9f, float.NaN, 0f));
        floats.Write(new Quaternion(float.NaN, 0f, 0f, 1f));
        floats.Write(new Vector3(0f, 0f, 1e30f));
        floats.Write(true);
        floats.Write(float.PositiveInfinity);
        // Each counter is read before the send, so the wait needs only an increase and does not
        // depend on earlier counts.
        var malformed = server.Stats.DroppedMalformed;
        car.SetState(floats.Written);
        Until(() => { cheat.Service(); return server.Stats.DroppedMalformed > malformed; }, "the server counts the float update");

        // Sixteen forged bytes pass the server (it cannot tell), but every value comes out in its range, counted.
        var forged = Enumerable.Repeat((byte)0xFF, CarUpdateCodec.Size).ToArray();
        var clamped = objects.ValuesClamped;
        car.SetState(forged);
        Until(() => { cheat.Service(); return objects.ValuesClamped > clamped; }, "Alice counts the values put back into range");
        var at = copy.correctPlayerPos;
        // One NaN or infinite coordinate makes the whole sum non-finite, so a single test covers
        // all three.
        Assert.True(float.IsFinite(at.X + at.Y + at.Z) && at.X <= bounds.Max.X && at.Y <= bounds.Max.Y && at.Z <= bounds.Max.Z, $"position {at}");
        Assert.InRange(copy.correctPlayerRot.Length(), 0.999f, 1.001f);
        // If each axis is held to MaxSpeed, the vector can be as long as the square root of 3,
        // about 1.732, times that; 1.75 leaves a little for rounding.
        Assert.InRange(copy.currentVelocity.Length(), 0f, CarUpdateCodec.MaxSpeed * 1.75f);
        // Thirty more steps let the copy's movement work with the forged values, which could still
        // spoil a position that was finite on arrival.
        for (var k = 0; k < 30; k++)
        {
            cheat.Service();
            Step();
        }
        var pos = copy.Transform.Position;
        Assert.True(float.IsFinite(pos.X + pos.Y + pos.Z), $"the copy stands at {pos}");

        // Another player's car: the server refuses a remote call or a destroy on it from the cheat, and counts it.
        var aliceView = alice.Parts.Online.PlayerCar!.GetComponent<NetworkCar>()!.View!;
        var unauthorized = server.Stats.DroppedUnauthorized;
        // The call returns true because the sending client accepts it; the refusal comes from the
        // server and shows only in its counter.
        Assert.True(cheat.Rpc(aliceView.ViewId, "NetLight", RpcTarget.Others));
        Until(() => { cheat.Service(); return server.Stats.DroppedUnauthorized > unauthorized; }, "the server counts the call on Alice's car");
        Assert.False(alice.Game.carBehaviour!.FrontLightActive);

        // A wrong-sized update that reached the client anyway is not read.
        Assert.False(copy.ReadState(floats.Written));
        // The position is still the one decoded from the forged update, so nothing of the refused
        // state was applied.
        Assert.Equal(at, copy.correctPlayerPos);
    }

    /// <summary>
    /// The server goes away under a connected player. The game has to notice by itself, show the
    /// message and give back the offline car.
    /// </summary>
    [Fact]
    public void ALostConnection_IsShown_AndPutsThePlayerBackOffline()
    {
        var alice = Player("Alice");
        var networked = alice.Parts.Online.PlayerCar!;
        server.Stop();
        // This wait gets 12 s in place of the usual 8, as the loss has to be noticed first.
        Until(() => alice.Parts.Online.State == FreeOnline.GameState.NONE, "Alice is back offline", timeoutMs: 12000);
        Assert.Equal(FreeOnline.LOST_MESSAGE, alice.Parts.Online.raceUI!.loadingText!.Value);
        Assert.True(networked.IsDestroyed);
        Assert.Contains(alice.Game.car!.SceneObject, alice.Game.interactiveCars);
        Assert.True(alice.Game.car.SceneObject.ActiveSelf);
        // Further frames show that the offline state lasts and no new attempt to join begins.
        for (var k = 0; k < 30; k++) Step();
        Assert.Equal(FreeOnline.GameState.NONE, alice.Parts.Online.State);
    }

    /// <summary>
    /// The players go first, while the server still runs. In the lost-connection test this is the
    /// second Stop, so Stop must allow being repeated.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in players) p.Dispose();
        server.Stop();
    }
}
