/*
 * Tests how clients find, create and join rooms through the matchmaker. Each test builds its own
 * Cluster, has hosts create rooms with Options, and lets further clients search with the same kind
 * of table from Props. The client calls only start a request, so every step waits through
 * cluster.Until for the answer before asserting on it. The room tables and the filters come from
 * the same helper, which keeps keys and value types equal unless a case changes them on purpose.
 */
using Orvik.Platform.Net;
using Orvik.Protocol;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class MatchmakingTests
{
    /// <summary>
    /// The keys a room shows to the matchmaker. Options also sets "hidden", which is missing here,
    /// so a filter on that key finds nothing even though the rooms hold it.
    /// </summary>
    private static readonly string[] LobbyKeys = ["room_type", "room_map"];

    /// <summary>
    /// Builds a new table on each call, used both as room properties and as search filter.
    /// </summary>
    private static Dictionary<string, object?> Props(int type, string map) => new() { ["room_type"] = type, ["room_map"] = map };

    /// <summary>
    /// Copies the Props table before adding "hidden", so the room holds three properties of which
    /// two can be matched.
    /// </summary>
    private static RoomOptions Options(int type, string map, byte size) => new()
    {
        MaxPlayers = size,
        CustomRoomProperties = new Dictionary<string, object?>(Props(type, map)) { ["hidden"] = 1 },
        CustomRoomPropertiesForLobby = LobbyKeys,
    };

    [Fact]
    public void RandomJoin_FindsOnlyARoomOfTheSameProperties_SizeAndVersion()
    {
        using var cluster = new Cluster();
        // B, C and D each differ from A in one respect: size, version and map. A must be created
        // first, because the last case expects the oldest match when the size is left open.
        cluster.Host("host-a", "A", Options(2, "Harbor", 4));
        cluster.Host("host-b", "B", Options(2, "Harbor", 8));
        cluster.Host("host-c", "C", Options(2, "Harbor", 4), version: "2.0");
        cluster.Host("host-d", "D", Options(2, "Hills", 4));

        // A null Room means that the search must end with NoMatchFound. For example, version 1.0
        // with Harbor and size 8 skips A for its size and D for its map, and lands in B.
        var cases = new (string Version, Dictionary<string, object?> Expected, byte Size, string? Room)[]
        {
            ("1.0", Props(2, "Harbor"), 4, "A"),
            ("1.0", Props(2, "Harbor"), 8, "B"),
            ("2.0", Props(2, "Harbor"), 4, "C"),
            ("2.0", Props(2, "Harbor"), 8, null), // B has that size but another version
            ("3.0", Props(2, "Harbor"), 4, null),
            ("1.0", Props(2, "Hills"), 4, "D"),
            ("1.0", Props(2, "Hills"), 8, null),
            ("1.0", Props(3, "Harbor"), 4, null),
            ("1.0", new() { ["room_type"] = "2", ["room_map"] = "Harbor" }, 4, null), // types must match too
            ("1.0", new() { ["room_type"] = 2 }, 4, "A"), // a subset of the keys filters on that subset
            ("1.0", new() { ["hidden"] = 1 }, 4, null), // not lobby-visible, so not matchable
            ("1.0", Props(2, "Harbor"), 0, "A"), // any size: the oldest matching room
        };
        foreach (var (version, expected, size, room) in cases)
        {
            // The version is given when connecting, so each case needs a new client.
            var seeker = cluster.Connect("seeker", version);
            Assert.True(seeker.Client.JoinRandomRoom(expected, size));
            // Waiting for either outcome lets a wrong answer fail in the assertions below, with
            // the case described, instead of running out as a wait.
            cluster.Until(() => seeker.Client.State == ClientState.Joined || seeker.RandomJoinFailure != null, "the random join is answered");
            var what = $"v{version} {string.Join(",", expected.Select(kv => kv.Key + "=" + kv.Value))} size {size}";
            if (room == null)
            {
                Assert.True(ErrorCode.NoMatchFound == seeker.RandomJoinFailure, what + " should find nothing");
                // A search that finds nothing leaves the client connected, ready to send another
                // request.
                Assert.Equal(ClientState.ConnectedToMaster, seeker.Client.State);
            }
            else
            {
                Assert.True(room == seeker.Room.Name, $"{what} joined {seeker.Room.Name} instead of {room}");
            }
            // The seeker leaves before the next case, so seekers don't pile up in A and fill its
            // four places.
            seeker.Client.Disconnect();
            cluster.Until(() => seeker.Cause != null, "the seeker leaves");
        }
        // The client can know it has left before the server has counted it out, so the totals are
        // read only once the server is down to the four hosts.
        cluster.Until(() => cluster.Server.Stats.PlayersInRooms == 4, "only the hosts remain");
        Assert.Equal(4, cluster.Server.Stats.Rooms);
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void RandomJoin_SkipsFullClosedAndInvisibleRooms_WhichRemainJoinableByNameWhenOpen()
    {
        using var cluster = new Cluster();
        // With two places, the host and "second" fill this room.
        var full = cluster.Host("full", "Full", Options(1, "m", 2));
        cluster.Join("second", "Full");
        var closed = cluster.Host("closed", "Closed", Options(1, "m", 2));
        // Passes no property table, so the request is only about the open flag.
        Assert.True(closed.Client.SetRoomProperties(null, isOpen: false));
        cluster.Host("invisible", "Invisible", new RoomOptions
        {
            MaxPlayers = 2, IsVisible = false, CustomRoomProperties = Props(1, "m"), CustomRoomPropertiesForLobby = LobbyKeys,
        });
        // The close has to take effect on the server before the search below, or Closed would
        // still be a match and the random join would succeed.
        cluster.Settle(closed);

        var seeker = cluster.Connect("seeker");
        // All three rooms have the properties and size asked for, so only being full, closed or
        // invisible can rule them out.
        Assert.True(seeker.Client.JoinRandomRoom(Props(1, "m"), 2));
        cluster.Until(() => seeker.RandomJoinFailure != null, "random join fails");

        // A null error means the join must succeed. Invisible has to come last, because that join
        // puts the seeker in a room, while the three refusals before it leave it free to try
        // again. The cast on the first error makes the tuple's type nullable, so that null fits.
        foreach (var (room, error) in new[] { ("Full", (ErrorCode?)ErrorCode.RoomFull), ("Closed", ErrorCode.RoomClosed), ("Nowhere", ErrorCode.RoomNotFound), ("Invisible", null) })
        {
            // An error left from the previous room would end the wait below at once and be taken
            // for this room's answer.
            seeker.JoinFailure = null;
            Assert.True(seeker.Client.JoinRoom(room));
            cluster.Until(() => seeker.Client.State == ClientState.Joined || seeker.JoinFailure != null, "join by name is answered");
            Assert.Equal(error, seeker.JoinFailure);
        }
        Assert.Equal("Invisible", seeker.Room.Name);
        cluster.Until(() => full.Room.PlayerCount == 2, "the full room's host sees both players");
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void FailedRandomJoin_CreatesTheRoomItLookedFor_AndTheNextSeekerJoinsIt()
    {
        using var cluster = new Cluster();

        // The matchmaker's flow: look for a room, and when there is none, create one with the same filter.
        TestClient Seek(string name)
        {
            var c = cluster.Connect(name);
            // Subscribed before the search is sent, so the answer can't arrive without a handler.
            // The null name leaves the choice of a name to the server.
            c.Client.JoinRandomFailed += (_, _) => c.Client.CreateRoom(null, Options(5, "Coins", 4));
            Assert.True(c.Client.JoinRandomRoom(Props(5, "Coins"), 4));
            // Covers both ways in: joining a room that was found, or creating one after the
            // failure.
            cluster.Until(() => c.Client.State == ClientState.Joined, name + " is in a room");
            return c;
        }

        // Seek returns only when its client is in a room, so the first room exists before the
        // second search starts. Running both at once could end in two rooms.
        var first = Seek("first");
        var second = Seek("second");

        Assert.Contains("JoinRandomFailed NoMatchFound", first.Events);
        Assert.DoesNotContain(second.Events, e => e.StartsWith("JoinRandomFailed", StringComparison.Ordinal));
        Assert.False(string.IsNullOrEmpty(first.Room.Name));
        Assert.Equal(first.Room.Name, second.Room.Name);
        // Actor numbers follow the order of joining, so the creator is 1 and the seeker who found
        // the room is 2.
        Assert.Equal((1, 2), (first.Actor, second.Actor));
        Assert.True(first.Client.IsMasterClient);
        // The second client never set this value itself; it received it on joining, still as an
        // int.
        Assert.Equal(5, second.Room.CustomProperties["room_type"]);
        Assert.Equal(LobbyKeys, second.Room.LobbyPropertyKeys);

        // Server-chosen names are unique; a taken name is refused.
        var other = cluster.Host("other", null);
        Assert.NotEqual(first.Room.Name, other.Room.Name);
        var copycat = cluster.Connect("copycat");
        Assert.True(copycat.Client.CreateRoom(first.Room.Name));
        cluster.Until(() => copycat.CreateFailure != null, "the duplicate name is refused");
        Assert.Equal(ErrorCode.RoomNameTaken, copycat.CreateFailure);
        // As with a failed search, a refused creation leaves the client connected and outside any
        // room.
        Assert.Equal(ClientState.ConnectedToMaster, copycat.Client.State);
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void Lobby_IsJoinedAndScopesMatching()
    {
        using var cluster = new Cluster();
        var host = cluster.Connect("host");
        // The lobby must be joined before the room is created: CreateRoom names no lobby, and the
        // room takes the one its creator is in, as the check on Room.Lobby shows.
        Assert.True(host.Client.JoinLobby("races"));
        cluster.Until(() => host.Client.InLobby, "the host is in the lobby");
        Assert.True(host.Client.CreateRoom("R", Options(2, "m", 4)));
        cluster.Until(() => host.Client.State == ClientState.Joined, "room created in the lobby");
        Assert.Equal("races", host.Room.Lobby);
        // Entering a room ends the stay in the lobby.
        Assert.False(host.Client.InLobby);

        var elsewhere = cluster.Connect("elsewhere");
        // This client joined no lobby and asks with the room's own properties and size, so the
        // lobby is the only reason to find nothing.
        Assert.True(elsewhere.Client.JoinRandomRoom(Props(2, "m"), 4));
        cluster.Until(() => elsewhere.RandomJoinFailure != null, "the default lobby has no such room");

        var inLobby = cluster.Connect("in-lobby");
        Assert.True(inLobby.Client.JoinLobby("races"));
        cluster.Until(() => inLobby.Events.Contains("JoinedLobby"), "joined the lobby");
        // The same request as above now succeeds, because this client searches from inside
        // "races".
        Assert.True(inLobby.Client.JoinRandomRoom(Props(2, "m"), 4));
        cluster.Until(() => inLobby.Client.State == ClientState.Joined, "found in the lobby");
        Assert.Equal("R", inLobby.Room.Name);
    }
}
