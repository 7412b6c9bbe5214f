/*
 * Tests matchmaking over two room servers that share one directory, with everything but the
 * optional Redis server in this process. Each test starts a Rig, adds servers and players, and
 * waits through Rig.UntilAsync, which also services the players' clients, so their matching
 * advances during those waits. FillRoomsAsync is the filling scenario shared by the localhost and
 * Redis tests; the remaining test takes a server away.
 */
using System.Diagnostics;
using Orvik.Directory.Tests.Support;

namespace Orvik.Directory.Tests;

public class DirectoryTests
{
    /// <summary>
    /// Everyone asks at once, half of them at each server: the pool grain must fill rooms before it opens new ones,
    /// spread new rooms over both servers, and send players to the server that has their room.
    /// </summary>
    private static async Task FillRoomsAsync(Rig rig, int playerCount)
    {
        var a = await rig.AddServerAsync();
        var b = await rig.AddServerAsync();
        for (var i = 0; i < playerCount; i++) rig.AddPlayer(i % 2 == 0 ? a.Port : b.Port).Connect();
        await rig.UntilAsync(() => rig.Players.All(p => p.Joined), "every player is in a room", 30_000);

        // Grouped by port and name together, so a room name used on both servers counts as two
        // rooms here and is caught by the Distinct check below.
        var rooms = rig.Players.GroupBy(p => p.Seat).ToList();
        // Rounds up: 200 players in rooms of 20 give 219 / 20 = 10 rooms, and 60 give 79 / 20 = 3.
        var expected = (playerCount + Player.FreeRideSize - 1) / Player.FreeRideSize;
        Assert.True(expected == rooms.Count, $"{rooms.Count} rooms for {playerCount} players: " +
                                             string.Join(", ", rooms.Select(g => $"{g.Key.Room}@{g.Key.Port}={g.Count()}")));
        Assert.Equal(rooms.Count, rooms.Select(g => g.Key.Room).Distinct().Count());
        // GroupBy orders rooms by their first player in the list, and only the last group may be
        // short. Both callers pass a multiple of 20, so there the room count already requires full
        // rooms.
        Assert.All(rooms.SkipLast(1), g => Assert.Equal(Player.FreeRideSize, g.Count()));
        Assert.Equal(playerCount, a.Stats.PlayersInRooms + b.Stats.PlayersInRooms);
        Assert.True(a.Stats.Rooms > 0 && b.Stats.Rooms > 0, $"rooms should be on both servers: {a.Stats.Rooms} and {b.Stats.Rooms}");
        // At least one player must have been redirected, or the test would not show that matching
        // crosses servers.
        Assert.Contains(rig.Players, p => p.Seat.Port != p.FirstPort);
        // A redirect must not surface to the player as a disconnect.
        Assert.All(rig.Players, p => Assert.Equal(0, p.Disconnects));

        // The directory agrees with the servers once their reports are in.
        await rig.UntilAsync(async () =>
        {
            var listed = await rig.PoolRoomsAsync(Player.FreeRide);
            return listed.Length == rooms.Count && listed.All(r => !r.Pending && r.Reserved == 0) &&
                   rooms.All(g => listed.Any(r => r.Name == g.Key.Room && r.Server.Port == g.Key.Port && r.Players == g.Count()));
        }, "the directory lists exactly the rooms the players are in", 10_000);
        Assert.Empty(rig.ServerErrors);
    }

    [Fact]
    public async Task ConcurrentRandomJoins_OverTwoServers_FillRoomsWithoutDuplicates()
    {
        await using var rig = await Rig.StartAsync();
        await FillRoomsAsync(rig, 200);
    }

    [Fact]
    public async Task KilledServer_LeavesTheDirectory_AndItsPlayersJoinAgainElsewhere()
    {
        await using var rig = await Rig.StartAsync();
        var a = await rig.AddServerAsync();
        var b = await rig.AddServerAsync();
        for (var i = 0; i < 2 * Player.FreeRideSize; i++) rig.AddPlayer(i % 2 == 0 ? a.Port : b.Port).Connect();
        await rig.UntilAsync(() => rig.Players.All(p => p.Joined), "every player is in a room");
        // ToList fixes the group now; a lazy query would lose these players once they move to the
        // other server.
        var onA = rig.Players.Where(p => p.Seat.Port == a.Port).ToList();
        Assert.NotEmpty(onA);
        // Without this wait, the check that the rooms are gone could pass simply because they had
        // not been listed yet.
        await rig.UntilAsync(async () => (await rig.PoolRoomsAsync(Player.FreeRide)).Any(r => r.Server.Port == a.Port), "a's rooms are listed");

        // Started before the kill, so the six-second bound below also covers stopping the server.
        // The longer ten-second wait lets a slow removal fail with its measured time.
        var watch = Stopwatch.StartNew();
        await rig.KillAsync(a);
        await rig.UntilAsync(async () => (await rig.PoolRoomsAsync(Player.FreeRide)).All(r => r.Server.Port != a.Port),
            "the dead server's rooms leave the directory", 10_000);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(6), $"the dead server's rooms stayed {watch.Elapsed.TotalSeconds:F1} s");

        // Its players notice, and start over at the surviving server.
        await rig.UntilAsync(() => onA.All(p => p.Disconnects > 0), "a's players lose their server");
        // Done only after each of these players has seen its disconnect, so that none connects
        // again while still holding the old connection.
        foreach (var p in onA) p.MoveTo(b.Port);
        await rig.UntilAsync(() => onA.All(p => p.Joined), "a's players are in rooms again");
        // Covers the players who were on b from the start as well, who must not have moved.
        Assert.All(rig.Players, p => Assert.Equal(b.Port, p.Seat.Port));
        var listed = await rig.PoolRoomsAsync(Player.FreeRide);
        Assert.All(listed, r => Assert.Equal(b.Port, r.Server.Port));
        Assert.Equal(b.Stats.Rooms, rig.Players.Select(p => p.Seat.Room).Distinct().Count());
    }

    /// <summary>Production clustering: the same matching with the membership table in a real redis-server (started by .ci/run).</summary>
    [SkippableFact]
    public async Task RedisClustering_MatchesAcrossServers()
    {
        var redis = Environment.GetEnvironmentVariable("ORVIK_TEST_REDIS");
        if (string.IsNullOrEmpty(redis))
        {
            // A missing Redis fails the run on CI but skips the test elsewhere. Skip.If throws, so
            // the code below runs only with an address.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI must provide a redis-server in ORVIK_TEST_REDIS (.ci/run starts one)");
            Skip.If(true, "no redis-server: set ORVIK_TEST_REDIS=host:port (.ci/run starts one)");
        }
        await using var rig = await Rig.StartAsync(redis);
        await FillRoomsAsync(rig, 60);
    }
}
