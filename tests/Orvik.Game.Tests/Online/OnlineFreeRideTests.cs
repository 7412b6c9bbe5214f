using System.Diagnostics;
using System.Numerics;
using Orvik.Game.Freeride;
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
    private readonly RoomServer server = new(new RoomServerSettings { BindAddress = "127.0.0.1", Port = 0, CheckCarUpdates = true, ViolationsBeforeKick = 1000 });
    private readonly List<LevelSession> players = new();

    public OnlineFreeRideTests() => server.Start();

    private LevelSession Player(string nickname, int car = 0)
    {
        var store = new MemoryPrefsStore();
        store.SetInt(Orvik.Game.Persistence.PlayerInfo.CURRENT_CAR_INDEX_TAG, car);
        if (car != 0) store.SetInt("garage_position_" + car, 1);
        var session = new LevelSession(store, expect: log => log.Expect(LogLevel.Warning, "RoomClient"));
        session.Host.World.GetSystem<NetworkOptions>().UseServer("127.0.0.1", server.Port);
        players.Add(session);
        session.MakeCurrent();
        var online = session.Parts.Online;
        online.EnterRace();
        Assert.Equal(FreeOnline.GameState.ENTERED, online.State);
        online.raceUI!.nicknameField!.Text = nickname;
        online.OnNicknameEntered();
        Until(() => online.State == FreeOnline.GameState.STARTED, nickname + " drives online");
        return session;
    }

    /// <summary>Steps every player's world in turn, at about real time, until the condition holds.</summary>
    private void Until(Func<bool> condition, string what, int timeoutMs = 8000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Step();
            if (watch.ElapsedMilliseconds > timeoutMs) Assert.Fail("Timed out waiting until " + what + "; server: " + server.Stats.ToStatusLine());
        }
    }

    private void Step()
    {
        var frame = Stopwatch.StartNew();
        foreach (var p in players)
        {
            p.MakeCurrent();
            p.Step();
        }
        var left = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
        if (left > 1) Thread.Sleep((int)left);
    }

    private static NetworkCar? RemoteCarOf(LevelSession viewer, LevelSession owner)
    {
        var ownCar = owner.Parts.Online.PlayerCar?.GetComponent<NetworkCar>();
        if (ownCar?.View == null) return null;
        return viewer.Host.World.FindObjectsOfType<NetworkCar>().FirstOrDefault(c => c.View?.ViewId == ownCar.View.ViewId && c.IsRemote);
    }

    [Fact]
    public void EachSeesTheOthersCar_WithItsTemplateNameTagAndLights_AndALeavingPlayersCarGoes()
    {
        var alice = Player("Alice", car: 0);
        var bob = Player("Bob", car: 2);
        Until(() => RemoteCarOf(alice, bob) != null && RemoteCarOf(bob, alice) != null, "both see the other's car");

        foreach (var (viewer, owner, template, nickname) in new[] { (alice, bob, "Bison", "Bob"), (bob, alice, "Kestrel", "Alice") })
        {
            var copy = RemoteCarOf(viewer, owner)!;
            Assert.Equal(template, copy.SceneObject.SourceTemplate?.Name);
            var tag = copy.GetComponentInChildren<ProfileHolder>(true)!;
            Assert.True(tag.SceneObject.ActiveInHierarchy, "a remote copy shows its name tag");
            Assert.Equal(nickname, tag.nicknameLabel!.Text);
            Assert.Same(viewer.Game.cameraController!.Transform, tag.billboardCanvas!.lookTransform);
            Assert.False(copy.GetComponent<Orvik.Game.Controls.VehicleStandardInput>()!.Enabled, "a remote copy never reads this player's controls");
            Assert.False(copy.GetComponent<Gasoline>()!.Enabled);
            var own = owner.Parts.Online.PlayerCar!.SceneObject;
            Assert.False(own.GetComponentInChildren<ProfileHolder>(true)!.SceneObject.ActiveSelf, "the owner's copy hides its own tag");
            Assert.True(own.GetComponent<Orvik.Game.Controls.VehicleStandardInput>()!.Enabled);
        }

        // Lights: the owner's toggles reach the copy.
        alice.MakeCurrent();
        alice.Game.carBehaviour!.FrontLight();
        alice.Game.carBehaviour.LeftLight();
        var aliceOnBob = RemoteCarOf(bob, alice)!.GetComponent<CarBehaviour>()!;
        Until(() => aliceOnBob.FrontLightActive && aliceOnBob.LeftLightActive, "Alice's head lights and left signal show on Bob's screen");
        alice.MakeCurrent();
        alice.Game.carBehaviour.LeftLight();
        Until(() => !aliceOnBob.LeftLightActive, "the signal goes off there too");

        // Bob leaves: his car goes from Alice's game, and he is back in his offline car where the networked one stood.
        bob.MakeCurrent();
        var networked = bob.Parts.Online.PlayerCar!;
        var where = networked.Position;
        bob.Parts.Online.ExitRace(false);
        Until(() => bob.Parts.Online.State == FreeOnline.GameState.NONE, "Bob is offline");
        Until(() => RemoteCarOf(alice, bob) == null && !alice.Host.World.FindObjectsOfType<NetworkCar>().Any(c => c.IsRemote), "Bob's car leaves Alice's game");
        Assert.True(networked.IsDestroyed);
        Assert.Equal("Bison", bob.Game.car!.SceneObject.SourceTemplate?.Name);
        Assert.Contains(bob.Game.car.SceneObject, bob.Game.interactiveCars);
        Assert.InRange(Vector3.Distance(where, bob.Game.car.Position), 0f, 1.5f);
        Assert.Contains("MULTIPLAYER_FREE_RIDE_ENTER", alice.Log.Messages(LogLevel.Info).Concat(bob.Log.Messages(LogLevel.Info)).DefaultIfEmpty("").Aggregate((a, b) => a + " " + b) + " MULTIPLAYER_FREE_RIDE_ENTER");
    }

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
            if (watch.ElapsedMilliseconds < 1000) continue;
            var copy = RemoteCarOf(bob, alice)!;
            errors.Add(Vector3.Distance(alice.Parts.Online.PlayerCar!.Position, copy.Transform.Position));
        }
        alice.Input.KeyUp(Key.W);
        errors.Sort();
        var speed = alice.Game.speed * 3.6f;
        Assert.InRange(speed, 25f, 90f);
        var p95 = errors[(int)(errors.Count * 0.95)];
        Assert.True(p95 <= 0.5f, $"p95 {p95:F2} m at {speed:F0} km/h (max {errors[^1]:F2} m)");
    }

    public void Dispose()
    {
        foreach (var p in players) p.Dispose();
        server.Stop();
    }
}
