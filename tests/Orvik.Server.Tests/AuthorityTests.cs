/*
 * Checks that a room server relays only what a peer has the right to send, using normal clients
 * beside raw peers that send hand-built messages. The outcome is read from two sides: the server's
 * Stats counters, and the event lists a well-behaved client collects. Until waits for what must
 * happen, and Settle comes before the asserts on what must not have arrived. ViolationsBeforeKick
 * is high where refusals are only counted and low where the kick itself is tested.
 */
using System.Numerics;
using LiteNetLib;
using Orvik.Protocol;
using Orvik.Protocol.Messages;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class AuthorityTests
{
    /// <summary>
    /// Actor and view are free choices, so a packet can claim either one falsely. Callers raise the
    /// sequence with each further packet from a peer, so a drop cannot be put down to a repeated
    /// number.
    /// </summary>
    private static byte[] StatePacket(int actor, int viewId, ushort sequence = 1)
    {
        var w = new StatePacketWriter();
        w.Begin(actor, sequence);
        w.TryAdd(viewId, [1, 2, 3]);
        return w.Written.ToArray();
    }

    [Fact]
    public void ClaimsOnOthersViewsOrTheRoom_AreIgnoredAndCounted()
    {
        using var cluster = new Cluster(new RoomServerSettings { ViolationsBeforeKick = 1000 });
        var owner = cluster.Host("owner", "R");
        var watcher = cluster.Join("watcher", "R");
        var car = owner.Client.Instantiate("Cars/Pickup", Vector3.Zero, Quaternion.Identity)!;
        watcher.Client.RegisterSceneView(3);
        cluster.Until(() => watcher.Spawned.Count == 1, "the watcher sees the car");

        // The raw peer is a normal member as long as it keeps to its own views.
        var cheat = cluster.Raw("R");
        var ownView = ViewIds.Make(cheat.Actor, 1);
        cheat.Send(new InstantiateMessage(ownView, "Cars/Own", 0, Vector3.One, Quaternion.Identity, null));
        // The spawn is awaited before the state goes out: the two use different delivery methods,
        // so the state could otherwise arrive first.
        cluster.Until(() => watcher.Spawned.Count == 2, "the raw peer's own spawn arrives");
        cheat.Send(StatePacket(cheat.Actor, ownView), DeliveryMethod.Sequenced);
        cluster.Until(() => watcher.States.Count == 1, "the raw peer's own state arrives");
        // The honest spawn and state got through, so the refusals below come from the claims and
        // not from the packet format. Clearing the list lets the later Assert.Empty speak for the
        // cheats alone.
        watcher.States.Clear();

        // Each entry makes one false claim, in one message.
        var cheats = new (string What, Action Send)[]
        {
            ("streams a view it does not own", () => cheat.Send(StatePacket(cheat.Actor, car.ViewId, 2), DeliveryMethod.Sequenced)),
            ("streams in another actor's name", () => cheat.Send(StatePacket(owner.Actor, ownView, 3), DeliveryMethod.Sequenced)),
            ("streams a scene view without being master", () => cheat.Send(StatePacket(cheat.Actor, 3, 4), DeliveryMethod.Sequenced)),
            ("destroys a view it does not own", () => cheat.Send(new DestroyMessage(car.ViewId))),
            ("spawns in another actor's id range", () => cheat.Send(new InstantiateMessage(ViewIds.Make(owner.Actor, 50), "Cars/Fake", 0, Vector3.Zero, Quaternion.Identity, null))),
            ("spawns over a taken id", () => cheat.Send(new InstantiateMessage(ownView, "Cars/Again", 0, Vector3.Zero, Quaternion.Identity, null))),
            ("calls a method on another player's view", () => cheat.Send(new RpcMessage(car.ViewId, "Explode", RpcTarget.All, 0, false, null))),
            ("calls a method in another actor's id range", () => cheat.Send(new RpcMessage(ViewIds.Make(owner.Actor, 99), "Explode", RpcTarget.Others, 0, true, null))),
            ("changes the room without being master", () => cheat.Send(new SetRoomPropertiesMessage(new Dictionary<string, object?> { ["room_map"] = "Mine" }, false, null))),
        };
        foreach (var (what, send) in cheats)
        {
            // The count is read anew for each cheat and only then is the cheat sent, so a rise of
            // one belongs to that message. A cheat that is let through leaves the count short, and
            // the wait fails under its own description.
            var before = cluster.Server.Stats.DroppedUnauthorized;
            send();
            cluster.Until(() => cluster.Server.Stats.DroppedUnauthorized == before + 1, $"the server counts the peer that {what}");
        }

        cluster.Settle(owner, watcher);
        Assert.Empty(watcher.States);
        Assert.Empty(watcher.Calls);
        Assert.Empty(watcher.Removed);
        Assert.Empty(watcher.RoomChanges);
        // The two are the owner's car and the raw peer's own view; neither Cars/Fake nor
        // Cars/Again may add a third.
        Assert.Equal(2, watcher.Spawned.Count);
        Assert.True(watcher.Room.IsOpen);
        Assert.True(watcher.Client.Views.ContainsKey(car.ViewId));
        Assert.True(owner.Client.Views.ContainsKey(car.ViewId));

        // The real owner is unaffected.
        owner.Client.SendTick += () => car.SetState([9]);
        cluster.Until(() => watcher.States.Any(s => s.ViewId == car.ViewId && s.State[0] == 9), "the owner's stream still flows");
        Assert.Equal(0, cluster.Server.Stats.InternalErrors);
    }

    [Fact]
    public void AnUpdateOvertakingItsOwnSpawn_IsDroppedUncounted_ButAViewThatNeverComesIsCounted()
    {
        using var cluster = new Cluster(new RoomServerSettings { ViolationsBeforeKick = 1000, SpawnGraceMs = 400 });
        var owner = cluster.Host("owner", "R");
        var watcher = cluster.Join("watcher", "R");
        var raw = cluster.Raw("R");
        var early = ViewIds.Make(raw.Actor, 1);
        var before = cluster.Server.Stats.DroppedUnauthorized;

        raw.Send(StatePacket(raw.Actor, early, 1), DeliveryMethod.Sequenced);
        // 150 ms is inside the 400 ms grace, so the spawn still comes in time to excuse the state
        // sent before it.
        Thread.Sleep(150);
        raw.Send(new InstantiateMessage(early, "Cars/Own", 0, Vector3.One, Quaternion.Identity, null));
        cluster.Until(() => watcher.Spawned.Count == 1, "the spawn arrives after the update that overtook it");
        raw.Send(StatePacket(raw.Actor, early, 2), DeliveryMethod.Sequenced);
        cluster.Until(() => watcher.States.Count > 0, "the view streams once its spawn is in");
        Assert.Equal(before, cluster.Server.Stats.DroppedUnauthorized);

        // A view whose spawn never comes is only forgiven for the grace; so is nobody else's view.
        var never = ViewIds.Make(raw.Actor, 2);
        raw.Send(StatePacket(raw.Actor, never, 3), DeliveryMethod.Sequenced);
        // The first packet falls under the grace. After 600 ms the 400 ms are over, so the second
        // one is counted, and the two packets together raise the count by one.
        Thread.Sleep(600);
        raw.Send(StatePacket(raw.Actor, never, 4), DeliveryMethod.Sequenced);
        cluster.Until(() => cluster.Server.Stats.DroppedUnauthorized == before + 1, "the late stream of a view never spawned is counted");
        // This id lies in the owner's range, not the sender's, so no grace applies and a single
        // packet is enough.
        raw.Send(StatePacket(raw.Actor, ViewIds.Make(owner.Actor, 7), 5), DeliveryMethod.Sequenced);
        cluster.Until(() => cluster.Server.Stats.DroppedUnauthorized == before + 2, "another actor's unknown view is counted at once");
        cluster.Settle(owner, watcher);
        Assert.All(watcher.States, s => Assert.Equal(early, s.ViewId));
    }

    [Fact]
    public void PersistentOffenders_AreDisconnectedWithTheirCause_OthersPlayOn()
    {
        using var cluster = new Cluster(new RoomServerSettings
        {
            ViolationsBeforeKick = 5, OperationsPerSecond = 20, OperationBurst = 20, RateDropsBeforeKick = 50,
        });
        var host = cluster.Host("host", "R");
        var guest = cluster.Join("guest", "R");

        var garbage = cluster.Raw("R");
        // The first byte names a real message type, but the two after it do not make a valid call.
        // Five of these reach ViolationsBeforeKick exactly.
        for (var k = 0; k < 5; k++) garbage.Send([(byte)MessageType.Rpc, 0xFF, 0x00]);
        cluster.Until(() => garbage.Cause != null, "the garbage sender is thrown out");
        Assert.Equal(DisconnectCause.ProtocolViolation, garbage.Cause);

        var flooder = cluster.Join("flooder", "R");
        // With a burst of 20 and 20 more per second, most of the 200 calls are dropped, well past
        // the 50 drops allowed before the kick.
        for (var k = 0; k < 200; k++) flooder.Client.Rpc(1, "Spam", RpcTarget.Others, k);
        cluster.Until(() => flooder.Cause != null, "the flooder is thrown out");
        Assert.Equal(DisconnectCause.RateLimited, flooder.Cause);
        cluster.Settle(host, guest);
        // At least one call shows that the limit lets the early ones through. The top of 40 is the
        // burst of 20 plus one second's refill of 20.
        Assert.InRange(guest.Calls.Count(c => c.Method == "Spam"), 1, 40);

        // The two kicked are the garbage sender and the flooder, which leaves the host and the
        // guest as the two players counted below.
        Assert.Equal(2, cluster.Server.Stats.Kicked);
        Assert.True(host.Client.Rpc(1, "StillHere", RpcTarget.Others));
        cluster.Until(() => guest.CallNames.Contains("StillHere"), "the room goes on");
        Assert.Equal(2, guest.Room.PlayerCount);
    }
}
