/*
 * Puts several clients in rooms on one Cluster and checks what each sees of actor numbers,
 * mastership and property tables. A test acts through one player's Client, waits in Until for the
 * effect to show on the other players, and only then asserts on their Room and recorded events.
 * The waits carry the order: an assertion placed before its wait could read a table that the
 * change has not reached yet. The steps inside a test build on each other, since numbers, masters
 * and properties left by one step are the starting point of the next.
 */
using Orvik.Platform.Net;
using Orvik.Protocol;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class RoomTests
{
    [Fact]
    public void ActorsCountUpInJoinOrder_AndMasterPassesToTheLowestRemainingActor()
    {
        using var cluster = new Cluster();
        var a = cluster.Host("a", "R");
        var b = cluster.Join("b", "R");
        var c = cluster.Join("c", "R");
        var d = cluster.Join("d", "R");
        // Numbers follow the order of the four lines above, so swapping two joins changes the
        // number that the rest of the test relies on.
        Assert.Equal([1, 2, 3, 4], new[] { a, b, c, d }.Select(x => x.Actor));
        // A joiner knows its own number at once, but a hears of the others by event, so its list
        // is complete only when its count is 4.
        cluster.Until(() => a.Room.PlayerCount == 4, "a sees everyone");
        Assert.Equal(["PlayerEntered 2", "PlayerEntered 3", "PlayerEntered 4"], a.Events.Where(e => e.StartsWith("PlayerEntered")));
        Assert.All(new[] { b, c, d }, x => Assert.Equal(1, x.Room.MasterClientActorNumber));

        // The master leaves the room: actor 2 takes over.
        Assert.True(a.Client.LeaveRoom());
        // Waits for both sides: the three that stay must agree on master 2, and a must be back on
        // the master server before its last events are read and it joins again.
        cluster.Until(() => new[] { b, c, d }.All(x => x.Room.MasterClientActorNumber == 2) && a.Client.State == ClientState.ConnectedToMaster,
            "a is out and 2 becomes master");
        Assert.True(b.Client.IsMasterClient);
        // The filter keeps the order of arrival, so this fails if the switch is reported before
        // the departure, or if either is reported twice.
        Assert.All(new[] { b, c, d }, x => Assert.Equal(["PlayerLeft 1", "MasterClientSwitched 2"],
            x.Events.Where(e => e.StartsWith("PlayerLeft") || e.StartsWith("MasterClientSwitched"))));
        Assert.Equal(["LeftRoom", "ConnectedToMaster"], a.Events.TakeLast(2));

        // The new master drops its connection: 3 takes over, 4 stays a plain player.
        b.Client.Disconnect();
        // Here b ends its connection without calling LeaveRoom first; the room must replace its
        // master all the same.
        cluster.Until(() => c.Room.MasterClientActorNumber == 3 && d.Room.MasterClientActorNumber == 3, "3 becomes master");
        Assert.True(c.Client.IsMasterClient);
        Assert.False(d.Client.IsMasterClient);

        // A joiner gets the lowest number no member holds: 1 and 2 are free again, 3 and 4 are taken.
        Assert.True(a.Client.JoinRoom("R"));
        cluster.Until(() => a.Client.State == ClientState.Joined, "a rejoins");
        Assert.Equal(1, a.Actor);
        // Getting number 1 back does not bring mastership back: the lowest number counts when a
        // master goes, not when a player comes.
        Assert.Equal(3, a.Room.MasterClientActorNumber);
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void PlayerProperties_SetBeforeConnecting_AreSeenByLaterJoiners_InEveryRoom()
    {
        using var cluster = new Cluster();
        var ann = cluster.NewClient("ann");
        // Accepted with no connection open; the values are kept by the client and must show up in
        // the first room it enters.
        Assert.True(ann.Client.SetPlayerProperties(new Dictionary<string, object?> { ["nickname"] = "Ann", ["player_car"] = 3 }));
        Assert.True(ann.Client.Connect("127.0.0.1", cluster.Port, ProtocolInfo.DefaultAppId, "1.0", "ann"));
        cluster.Until(() => ann.Client.State == ClientState.ConnectedToMaster, "ann connects");
        Assert.True(ann.Client.CreateRoom("First"));
        cluster.Until(() => ann.Client.State == ClientState.Joined, "ann is in First");

        var bob = cluster.Join("bob", "First");
        // This reference is read again after the update below, so the test also requires the
        // player object to be changed in place and not replaced.
        var annSeenByBob = bob.Room.GetPlayer(ann.Actor)!;
        Assert.Equal("Ann", annSeenByBob.CustomProperties["nickname"]);
        Assert.Equal(3, annSeenByBob.CustomProperties["player_car"]);

        // An update reaches the others with just the change; a null removes the key.
        Assert.True(ann.Client.SetPlayerProperties(new Dictionary<string, object?> { ["tuning_state"] = "E2|T1", ["player_car"] = null }));
        cluster.Until(() => bob.PlayerChanges.Count == 1, "bob hears of the change");
        Assert.Equal(ann.Actor, bob.PlayerChanges[0].Actor);
        // The change report keeps the null as the sign of a removal, while the player's table
        // loses the key altogether, as the next check shows.
        Assert.Equal(new Dictionary<string, object?> { ["tuning_state"] = "E2|T1", ["player_car"] = null }, bob.PlayerChanges[0].Changed);
        Assert.False(annSeenByBob.CustomProperties.ContainsKey("player_car"));
        Assert.Equal("E2|T1", annSeenByBob.CustomProperties["tuning_state"]);

        // The table stays with ann's connection: a room she enters later sees it whole.
        var cid = cluster.Host("cid", "Second");
        Assert.True(ann.Client.LeaveRoom());
        cluster.Until(() => ann.Client.State == ClientState.ConnectedToMaster, "ann leaves First");
        Assert.True(ann.Client.JoinRoom("Second"));
        cluster.Until(() => cid.Room.PlayerCount == 2 && ann.Client.State == ClientState.Joined, "ann is in Second");
        var annSeenByCid = cid.Room.GetPlayer(ann.Actor)!;
        // The result of both calls together: nickname from before connecting, tuning_state from
        // the update, and no player_car, because its removal also holds in the new room.
        Assert.Equal(new Dictionary<string, object?> { ["nickname"] = "Ann", ["tuning_state"] = "E2|T1" },
            annSeenByCid.CustomProperties.ToDictionary());
        // NickName is the name ann connected with and is separate from the custom property
        // "nickname", whose value is "Ann".
        Assert.Equal("ann", annSeenByCid.NickName);
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void RoomProperties_ChangedByTheMaster_ReachEveryone_AndLaterJoiners()
    {
        using var cluster = new Cluster();
        var master = cluster.Host("master", "R", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new Dictionary<string, object?> { ["room_map"] = "Harbor" } });
        var guest = cluster.Join("guest", "R");

        // One call adds round, removes room_map and closes the room; the guest must see all three
        // after a single change report.
        Assert.True(master.Client.SetRoomProperties(new Dictionary<string, object?> { ["round"] = 2, ["room_map"] = null }, isOpen: false));
        cluster.Until(() => guest.RoomChanges.Count == 1, "the guest hears of it");
        Assert.Equal(new Dictionary<string, object?> { ["round"] = 2, ["room_map"] = null }, guest.RoomChanges[0]);
        Assert.False(guest.Room.IsOpen);
        Assert.Equal(new Dictionary<string, object?> { ["round"] = 2 }, guest.Room.CustomProperties.ToDictionary());
        Assert.Single(master.RoomChanges); // raised locally for the master too

        // The guest is not master: the client refuses before anything is sent.
        Assert.False(guest.Client.SetRoomProperties(new Dictionary<string, object?> { ["round"] = 9 }));

        // Closed: nobody new gets in. Reopened: a newcomer sees the current table.
        var late = cluster.Connect("late");
        Assert.True(late.Client.JoinRoom("R"));
        cluster.Until(() => late.JoinFailure != null, "closed room refuses");
        Assert.Equal(ErrorCode.RoomClosed, late.JoinFailure);
        // Passing null for the properties changes only the open flag, so round is still 2 when
        // late reads it after joining.
        Assert.True(master.Client.SetRoomProperties(null, isOpen: true));
        // The master and late use separate connections with no order between them, so the
        // reopening has to be settled before late asks again.
        cluster.Settle(master);
        Assert.True(late.Client.JoinRoom("R"));
        cluster.Until(() => late.Client.State == ClientState.Joined, "late joins the reopened room");
        Assert.Equal(2, late.Room.CustomProperties["round"]);
        cluster.AssertNoServerWarnings();
    }
}
