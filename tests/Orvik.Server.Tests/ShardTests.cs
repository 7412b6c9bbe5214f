/*
 * Plays through ordinary clients on a server with several shards and checks that the split stays
 * invisible to the game. Rooms are hosted first so that they spread out, then RoomIsOn finds the
 * shard each one landed on, and the tests pick rooms by that and not by name. Guests then join,
 * leave and join again across shards, while their events, identity and properties are compared
 * with what a single server would give. The last test sends a resume message directly, without a
 * move before it.
 */
using System.Numerics;
using Orvik.Platform.Net;
using Orvik.Protocol;
using Orvik.Protocol.Messages;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class ShardTests
{
    /// <summary>
    /// The lookup uses the version string the clients connect with. An unknown room yields null and
    /// therefore false.
    /// </summary>
    private static bool RoomIsOn(RoomServer shard, string room) => shard.ShardMap!.Find("1.0", room)?.Shard == shard;

    [Fact]
    public void RoomsSpreadOverShards_JoinersFollowTheirRoom_AndPlayTogetherThere()
    {
        using var cluster = new Cluster(shards: 3);
        var hosts = new[] { "A", "B", "C" }.Select(r => cluster.Host("host" + r, r)).ToArray();
        // FindIndex gives -1 for a room found on no shard, which would break the comparison below.
        var onShard = hosts.Select(h => cluster.Sharded!.Shards.ToList().FindIndex(s => RoomIsOn(s, h.Room.Name))).ToArray();
        // Sorted first, because the test requires one room on each shard but does not care which
        // room went where.
        Assert.Equal([0, 1, 2], onShard.Order());

        var guest = cluster.NewClient("guest");
        // Set before connecting, so that the value has to survive the change of shard to be seen
        // by the far host.
        Assert.True(guest.Client.SetPlayerProperties(new Dictionary<string, object?> { ["player_car"] = 7 }));
        Assert.True(guest.Client.Connect("127.0.0.1", cluster.Port, ProtocolInfo.DefaultAppId, "1.0", "guest", "guest-id"));
        cluster.Until(() => guest.Client.State == ClientState.ConnectedToMaster, "guest connects");
        var far = hosts.Single(h => RoomIsOn(cluster.Sharded!.Shards[2], h.Room.Name));
        Assert.True(guest.Client.JoinRoom(far.Room.Name));
        cluster.Until(() => guest.Client.State == ClientState.Joined && far.Room.PlayerCount == 2, "guest joins the room on shard 2");

        // One join as far as the game can tell, on the shard of the room, with identity and properties intact.
        Assert.Equal(["ConnectedToMaster", "JoinedRoom"], guest.Events);
        // The shard's own count must be 2, host and guest, which proves that the guest is really
        // served there.
        Assert.Equal(2, cluster.Sharded!.Shards[2].Stats.PlayersInRooms);
        var seen = far.Room.GetPlayer(guest.Actor)!;
        Assert.Equal("guest-id", seen.UserId);
        Assert.Equal(7, seen.CustomProperties["player_car"]);

        var car = guest.Client.Instantiate("Cars/Pickup", Vector3.One, Quaternion.Identity)!;
        cluster.Until(() => far.Spawned.Count == 1, "the host sees the guest's car");
        car.SetState([1, 2, 3]);
        // The view id is compared because the state must be that of the guest's car, under the
        // same id on both clients.
        cluster.Until(() => far.States.Any(s => s.ViewId == car.ViewId), "the guest's state reaches the host");
        // A call goes through the view's owner (the server refuses calls on another player's view).
        var hostCar = far.Client.Instantiate("Cars/Pickup", Vector3.Zero, Quaternion.Identity)!;
        cluster.Until(() => guest.Spawned.Any(v => v.ViewId == hostCar.ViewId), "the guest sees the host's car");
        Assert.True(far.Client.Rpc(hostCar.ViewId, "Honk", RpcTarget.Others));
        cluster.Until(() => guest.CallNames.Contains("Honk"), "the host's call reaches the guest");

        // Leaving keeps the player on the room's shard, connected, able to join elsewhere.
        Assert.True(guest.Client.LeaveRoom());
        cluster.Until(() => guest.Client.State == ClientState.ConnectedToMaster, "guest leaves");
        // Chosen on another shard than the one the guest is on now, so this second join has to
        // move it again.
        var near = hosts.Single(h => RoomIsOn(cluster.Sharded!.Shards[0], h.Room.Name));
        Assert.True(guest.Client.JoinRoom(near.Room.Name));
        cluster.Until(() => guest.Client.State == ClientState.Joined && near.Room.PlayerCount == 2, "guest moves back to shard 0");
        Assert.Equal(2, cluster.Sharded!.Shards[0].Stats.PlayersInRooms);
        Assert.DoesNotContain(guest.Events, e => e.StartsWith("Disconnected", StringComparison.Ordinal));
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void NamesAreUniqueAcrossShards_AndRandomJoinPicksTheOldestMatchOnAnyShard()
    {
        using var cluster = new Cluster(shards: 2);
        // The map is listed for the lobby as well as set on the room, as the random joins below
        // filter on it. Both rooms get the same options, so only age and free places tell them
        // apart.
        var options = new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new Dictionary<string, object?> { ["map"] = "docks" }, CustomRoomPropertiesForLobby = ["map"] };
        // The order of these two lines decides which room is the oldest match, and the seekers'
        // expectations rest on it.
        var first = cluster.Host("first", "Old", options);
        var second = cluster.Host("second", "New", options);
        Assert.NotEqual(RoomIsOn(cluster.Sharded!.Shards[0], "Old"), RoomIsOn(cluster.Sharded!.Shards[0], "New"));

        var copycat = cluster.Connect("copycat");
        // The name is held by a room that may be on another shard, so the refusal needs a check
        // over the shards together.
        Assert.True(copycat.Client.CreateRoom("Old"));
        cluster.Until(() => copycat.CreateFailure != null, "the taken name is refused");
        Assert.Equal(ErrorCode.RoomNameTaken, copycat.CreateFailure);

        var seekers = Enumerable.Range(0, 4).Select(i => cluster.Connect("seeker" + i)).ToArray();
        // Each seeker is in before the next one asks. The host and three seekers make 4, which
        // fills Old exactly.
        foreach (var s in seekers.Take(3))
        {
            Assert.True(s.Client.JoinRandomRoom(new Dictionary<string, object?> { ["map"] = "docks" }, 4));
            cluster.Until(() => s.Client.State == ClientState.Joined, s.Name + " joins at random");
            Assert.Equal("Old", s.Room.Name);
        }
        // "Old" is full now: the next one goes to the younger room, wherever it lives.
        Assert.True(seekers[3].Client.JoinRandomRoom(new Dictionary<string, object?> { ["map"] = "docks" }, 4));
        cluster.Until(() => seekers[3].Client.State == ClientState.Joined, "the last seeker joins at random");
        Assert.Equal("New", seekers[3].Room.Name);
        // Old holds its host and three seekers; New holds its host and the last seeker.
        cluster.Until(() => first.Room.PlayerCount == 4 && second.Room.PlayerCount == 2, "both hosts see their players");

        var lost = cluster.Connect("lost");
        // Rooms exist, and New still has places, but none has this map, so the filter alone causes
        // the failure.
        Assert.True(lost.Client.JoinRandomRoom(new Dictionary<string, object?> { ["map"] = "harbour" }, 4));
        cluster.Until(() => lost.RandomJoinFailure != null, "no room matches");
        Assert.Equal(ErrorCode.NoMatchFound, lost.RandomJoinFailure);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(123456789L)]
    public void ResumeWithATicketNeverIssued_IsRefusedAndCounted(long ticket)
    {
        // With the limit at 1000, one refused ticket stays far below the number that gets a peer
        // kicked.
        using var cluster = new Cluster(new RoomServerSettings { ViolationsBeforeKick = 1000 }, shards: 2);
        var raw = cluster.Raw();
        // The counter is read first and must rise by exactly one, so earlier drops do not matter
        // and counting the same ticket twice would fail.
        var before = cluster.Stats.DroppedUnauthorized;
        raw.Send(new ShardResumeMessage(ticket));
        cluster.Until(() => cluster.Stats.DroppedUnauthorized == before + 1, "the forged ticket is counted");
    }
}
