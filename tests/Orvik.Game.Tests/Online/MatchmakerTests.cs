/*
 * Runs matchmakers against a server on the loopback address and compares their events, calls and
 * log lines with exact expected sequences. A request is normally made from the OnConnected
 * handler: it tries a random join first, and when no room fits, the failed join leads to creating
 * a room with the same type, map and size. Most results arrive over the network, so the tests wait
 * with Until before they assert. Where a test looks at one later step, it first marks the number
 * of events or lines so far and skips them.
 */
using Orvik.Game.Online;
using Orvik.Game.Freeride;
using Orvik.Platform.Net;
using Orvik.Protocol;
using static Orvik.Game.Online.MatchmakerEventType;

namespace Orvik.Game.Tests.Online;

/// <summary>The matchmaker against a real server, each player a world of its own.</summary>
public class MatchmakerTests
{
    /// <summary>
    /// The properties a room is created with, which a random join also has to match; the type is
    /// stored as its integer value.
    /// </summary>
    private static Dictionary<string, object?> Props(RoomType type, string map) => new() { ["room_type"] = (int)type, ["room_map"] = map };

    [Fact]
    public void RandomJoinFindsOnlyARoomOfTheSameTypeMapSizeAndVersion_AndOtherwiseCreatesTheRoomItLookedFor()
    {
        using var cluster = new OnlineCluster();
        // Row order matters, because a seeker can find only rooms made by the rows above it. Joins
        // names the earlier seeker whose room must be found, and null means that no room fits and
        // a new one is made.
        var cases = new (string Name, string Version, RoomType Type, string Map, byte Size, string? Joins)[]
        {
            ("first", "1.0", RoomType.LAP_RACE, "Harbor", 4, null),
            ("same", "1.0", RoomType.LAP_RACE, "Harbor", 4, "first"),
            ("bigger", "1.0", RoomType.LAP_RACE, "Harbor", 8, null),
            ("other-version", "2.0", RoomType.LAP_RACE, "Harbor", 4, null),
            ("other-map", "1.0", RoomType.LAP_RACE, "Hills", 4, null),
            ("other-type", "1.0", RoomType.SPRINT_RACE, "Harbor", 4, null),
            ("bigger-too", "1.0", RoomType.LAP_RACE, "Harbor", 8, "bigger"),
            ("version-too", "2.0", RoomType.LAP_RACE, "Harbor", 4, "other-version"),
        };
        var seekers = new Dictionary<string, OnlinePeer>();
        foreach (var (name, version, type, map, size, joins) in cases)
        {
            var seeker = cluster.Seek(name, type, map, size, version);
            seekers[name] = seeker;
            Assert.Equal([CONNECTED, ROOM_JOINED], seeker.Matchmaker.Types);
            // A seeker that finds a room makes this one call; a seeker that finds none makes the
            // matching CreateRace call after it.
            var join = $"JoinRace {type} {map} {size}";
            if (joins != null)
            {
                Assert.True(seekers[joins].Room.Name == seeker.Room.Name, $"{name} should be in the room of {joins}");
                Assert.Equal([join], seeker.Matchmaker.Calls);
                continue;
            }
            // Compares with the seekers so far, so a wrong match is caught at the row that caused
            // it.
            Assert.DoesNotContain(seekers.Values, s => s != seeker && s.Room.Name == seeker.Room.Name);
            Assert.Equal([join, $"CreateRace {type} {map} {size}"], seeker.Matchmaker.Calls);
            Assert.Equal(Props(type, map), seeker.Room.CustomProperties);
            Assert.Equal(["room_type", "room_map"], seeker.Room.LobbyPropertyKeys);
            Assert.Equal(size, seeker.Room.MaxPlayers);
            // The complete log of a seeker that had to create its room, in order: the join is
            // tried and fails before the creation begins.
            Assert.Equal(
                [$"NetworkService : connecting to 127.0.0.1:{cluster.Server.Port} as version {version}.", "Connected to master",
                 $"Joining race {type} map {map}", $"Failed to join room. {type} map {map}", $"Creating race {type} map {map}", "Room joined"],
                seeker.Lines);
        }

        var first = seekers["first"];
        // The first player already has CONNECTED and ROOM_JOINED; the third event is news of
        // another player and arrives in its own time, so it has to be waited for.
        cluster.Until(() => first.Matchmaker.Events.Count == 3, "the first player hears of the second");
        var (what, arg, _) = first.Matchmaker.Events[2];
        Assert.Equal(PLAYER_CONNECTED, what);
        Assert.Equal("same", Assert.IsType<NetPlayer>(arg).NickName);
        Assert.Equal("Player connected same", first.Lines[^1]);
        // Eight seekers, three of whom joined an existing room, leave five rooms.
        Assert.Equal(5, cluster.Server.Stats.Rooms);
        cluster.AssertQuiet();
    }

    [Fact]
    public void JoinFreeRideLooksForAFreeRideRoomWithoutMapForTwentyPlayers_WhateverMapItIsGiven()
    {
        using var cluster = new OnlineCluster();
        var first = cluster.Add("first");
        // Set before Connect, because the request is made in answer to CONNECTED.
        first.Matchmaker.OnConnected = m => m.JoinFreeRide("0000.Free_Ride");
        first.Connect();
        cluster.Until(() => first.Client.State == ClientState.Joined, "first is in a room");
        var second = cluster.Add("second");
        second.Matchmaker.OnConnected = m => m.JoinFreeRide("Harbor");
        second.Connect();
        cluster.Until(() => second.Client.State == ClientState.Joined, "second is in a room");

        // Both map names are replaced by map_undefined, so players who asked for different maps
        // end up in the same room.
        Assert.Equal(["JoinRace FREE_RIDE map_undefined 20", "CreateRace FREE_RIDE map_undefined 20"], first.Matchmaker.Calls);
        Assert.Equal(["JoinRace FREE_RIDE map_undefined 20"], second.Matchmaker.Calls);
        Assert.Equal(first.Room.Name, second.Room.Name);
        Assert.Equal(Props(RoomType.FREE_RIDE, "map_undefined"), second.Room.CustomProperties);
        Assert.Equal(20, second.Room.MaxPlayers);
        Assert.Contains("Joining race FREE_RIDE map map_undefined", second.Lines);
        cluster.AssertQuiet();
    }

    [Fact]
    public void JoinRaceInARoomOnlyLeaves_AndTheNextConnectedMustAskAgain()
    {
        using var cluster = new OnlineCluster();
        var mover = cluster.Seek("mover", RoomType.LAP_RACE, "Harbor", 4);
        var stayer = cluster.Seek("stayer", RoomType.LAP_RACE, "Harbor", 4);
        var idle = cluster.Seek("idle", RoomType.LAP_RACE, "Harbor", 4);
        string oldRoom = mover.Room.Name;
        // Waits until the mover and the stayer both see three players, so that late arrivals do
        // not mix with the events counted below.
        cluster.Until(() => mover.Room.PlayerCount == 3 && stayer.Room.PlayerCount == 3, "all three are together");

        // The mover's controller answers the next CONNECTED with the new request.
        mover.Matchmaker.OnConnected = m => m.JoinRace(RoomType.TIME_TRIAL, "Coins", 4);
        int mark = mover.Matchmaker.Events.Count, lines = mover.Lines.Count;
        mover.Act(() => mover.Matchmaker.JoinRace(RoomType.TIME_TRIAL, "Coins", 4));
        // Inside a room the call just begins leaving. No CONNECTED or ROOM_JOINED can be expected
        // until the client is back on the master.
        Assert.Equal([SWITCH_ROOM_STARTED], mover.Matchmaker.Types.Skip(mark));
        Assert.Equal(ClientState.Leaving, mover.Client.State);

        cluster.Until(() => mover.Client.State == ClientState.Joined && mover.Room.Name != oldRoom, "the mover is in a new room");
        Assert.Equal([SWITCH_ROOM_STARTED, CONNECTED, ROOM_JOINED], mover.Matchmaker.Types.Skip(mark));
        Assert.Equal(Props(RoomType.TIME_TRIAL, "Coins"), mover.Room.CustomProperties);
        // The joining line appears twice: once for the call that only left the room, and again for
        // the request made in answer to CONNECTED.
        Assert.Equal(
            ["Joining race TIME_TRIAL map Coins", "Left room", "Connected to master", "Joining race TIME_TRIAL map Coins",
             "Failed to join room. TIME_TRIAL map Coins", "Creating race TIME_TRIAL map Coins", "Room joined"],
            mover.Lines.Skip(lines));

        // A controller that does not ask again stays on the master: the request it left is still pending.
        cluster.Until(() => idle.Room.PlayerCount == 2, "the idle player sees the mover go");
        idle.Matchmaker.OnConnected = null;
        mark = idle.Matchmaker.Events.Count;
        idle.Act(() => idle.Matchmaker.JoinRace(RoomType.SPRINT_RACE, "Hills", 2));
        cluster.Until(() => idle.Matchmaker.Types.Skip(mark).Contains(CONNECTED), "the idle player is back on the master");
        // There is no FAIL_TO_JOIN_ROOM here, although the handler asks for nothing: that event
        // needs an empty request, and this one was kept while leaving.
        Assert.Equal([SWITCH_ROOM_STARTED, CONNECTED], idle.Matchmaker.Types.Skip(mark));
        Assert.Equal(ClientState.ConnectedToMaster, idle.Client.State);

        cluster.Until(() => stayer.Matchmaker.Types.Count(t => t == PLAYER_DISCONNECTED) == 2, "the stayer sees both go");
        var gone = stayer.Matchmaker.Events.Where(e => e.Type == PLAYER_DISCONNECTED).Select(e => ((NetPlayer)e.Arg!).NickName);
        // Sorted by name, so the check does not depend on which departure reached the stayer
        // first.
        Assert.Equal(["idle", "mover"], gone.Order());
        Assert.Contains("Player disconnected mover", stayer.Lines);
        cluster.AssertQuiet();
    }

    [Fact]
    public void ReachingTheMasterOrFailingARandomJoinWithNothingPendingRaisesFailToJoinRoom()
    {
        using var cluster = new OnlineCluster();
        const string Empty = "Failed to join room. Empty temp state! Exit matchmaker.";

        // A CONNECTED handler that asks for nothing is followed by FAIL_TO_JOIN_ROOM in the same callback.
        var idle = cluster.Connected("idle");
        Assert.Equal([CONNECTED, FAIL_TO_JOIN_ROOM], idle.Matchmaker.Types);
        Assert.Equal(idle.Matchmaker.Events[0].Frame, idle.Matchmaker.Events[1].Frame);
        // The first line, about connecting, is skipped because it holds the server's port.
        Assert.Equal(["Connected to master", Empty], idle.Lines.Skip(1));

        // Joining a room clears the request, so leaving it with an idle controller ends the same way.
        cluster.Seek("host", RoomType.PURSUIT, "Hills", 2);
        var player = cluster.Seek("player", RoomType.PURSUIT, "Hills", 2);
        Assert.Equal(["JoinRace PURSUIT Hills 2"], player.Matchmaker.Calls);
        player.Matchmaker.OnConnected = null;
        int mark = player.Matchmaker.Events.Count;
        // Leaves through the client and not the matchmaker, so no SWITCH_ROOM_STARTED is raised
        // and no new request is stored.
        Assert.True(player.Client.LeaveRoom());
        cluster.Until(() => player.Matchmaker.Events.Count == mark + 2, "the player is back on the master");
        Assert.Equal([CONNECTED, FAIL_TO_JOIN_ROOM], player.Matchmaker.Types.Skip(mark));
        Assert.Equal(["Left room", "Connected to master", Empty], player.Lines.TakeLast(3));

        // A random join the matchmaker did not ask for fails without creating anything.
        int lines = idle.Lines.Count;
        // True means just that the request went out; the failure comes later as an event. With
        // nothing pending there is no type or map to create a room from, so the list of calls
        // stays empty.
        Assert.True(idle.Client.JoinRandomRoom(Props(RoomType.LAP_RACE, "Nowhere"), 4));
        cluster.Until(() => idle.Matchmaker.Events.Count == 3, "the random join fails");
        Assert.Equal(FAIL_TO_JOIN_ROOM, idle.Matchmaker.Events[2].Type);
        Assert.Equal([Empty], idle.Lines.Skip(lines));
        Assert.Empty(idle.Matchmaker.Calls);
        Assert.Equal(ClientState.ConnectedToMaster, idle.Client.State);
        cluster.AssertQuiet();
    }

    [Fact]
    public void ARefusedCreationRaisesFailToCreateRoomOnce_AndTheClientStaysOnTheMaster()
    {
        // Free ride asks for 20 places and the server allows 8, so the random join finds nothing
        // and the creation that follows is refused.
        using var cluster = new OnlineCluster(maxPlayersPerRoom: 8);
        var player = cluster.Add("player");
        player.Matchmaker.OnConnected = m => m.JoinFreeRide("");
        player.Connect();
        cluster.Until(() => player.Matchmaker.Types.Contains(FAIL_TO_CREATE_ROOM), "the creation is refused");

        // The failed join raises no event of its own, because a pending request turns it into a
        // creation; the refusal is the one failure reported.
        Assert.Equal([CONNECTED, FAIL_TO_CREATE_ROOM], player.Matchmaker.Types);
        Assert.Equal(["JoinRace FREE_RIDE map_undefined 20", "CreateRace FREE_RIDE map_undefined 20"], player.Matchmaker.Calls);
        Assert.Equal(["Failed to join room. FREE_RIDE map map_undefined", "Creating race FREE_RIDE map map_undefined",
                      "Failed to create room. Exit matchmaker."], player.Lines.TakeLast(3));
        Assert.Equal(ClientState.ConnectedToMaster, player.Client.State);
        Assert.Equal(0, cluster.Server.Stats.Rooms);
        cluster.AssertQuiet();
    }

    [Fact]
    public void ADisconnectRaisesDisconnected_AndAFailedConnectionRaisesConnectionLostWithItsCauseFirst()
    {
        using var cluster = new OnlineCluster();
        var leaver = cluster.Connected("leaver");
        var dropped = cluster.Seek("dropped", RoomType.LAP_RACE, "Harbor", 4);
        // Read inside Act to get the leaver's own state: further down it is false for the leaver
        // while the other player is still connected.
        leaver.Act(() => Assert.True(NetworkState.IsConnected));

        int mark = leaver.Matchmaker.Events.Count;
        leaver.Act(() => leaver.Matchmaker.Disconnect());
        cluster.Until(() => leaver.Client.State == ClientState.Disconnected && leaver.Matchmaker.Events.Count > mark, "the leaver is out");
        // A disconnect the player asked for raises DISCONNECTED alone, without CONNECTION_LOST.
        Assert.Equal([DISCONNECTED], leaver.Matchmaker.Types.Skip(mark));
        Assert.Equal("Disconnected", leaver.Lines[^1]);
        leaver.Act(() => Assert.False(NetworkState.IsConnected));

        mark = dropped.Matchmaker.Events.Count;
        cluster.Server.Stop();
        cluster.Until(() => dropped.Matchmaker.Types.Contains(DISCONNECTED), "the dropped player hears the server go");
        // A lost connection raises two events, and the cause travels with the first, so a handler
        // that needs it must listen to CONNECTION_LOST.
        Assert.Equal([CONNECTION_LOST, DISCONNECTED], dropped.Matchmaker.Types.Skip(mark));
        Assert.Equal(DisconnectCause.ServerShutdown, dropped.Matchmaker.Events[mark].Arg);
        Assert.Equal(["Connection fail", "Disconnected"], dropped.Lines.TakeLast(2));

        // Nobody listens on that port any more.
        cluster.ConnectTimeoutMs = 500;
        var late = cluster.Add("late");
        late.Connect();
        late.Act(() => Assert.True(NetworkState.IsConnecting));
        cluster.Until(() => late.Matchmaker.Types.Contains(DISCONNECTED), "the late player gives up");
        // The late player never reached the master, so there is no CONNECTED, yet the closing pair
        // is the same as for a dropped player, with ConnectFailed as the cause.
        Assert.Equal([CONNECTION_LOST, DISCONNECTED], late.Matchmaker.Types);
        Assert.Equal(DisconnectCause.ConnectFailed, late.Matchmaker.Events[0].Arg);
    }
}
