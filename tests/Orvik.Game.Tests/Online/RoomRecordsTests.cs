/*
 * Checks what clients read of each other's player and room records once the values have travelled
 * between them. Each test builds an OnlineCluster, brings peers into a room and reads through
 * NetPlayerHolder or NetRoomHolder. A write goes through a record's setters and then Save, and a
 * change made by another peer has to be waited for with Until before it is read.
 */
using Orvik.Game.Online;
using Orvik.Platform.Net;

namespace Orvik.Game.Tests.Online;

/// <summary>Room and player records as the other players of a real room see them.</summary>
public class RoomRecordsTests
{
    /// <summary>
    /// Three writers cover the cases: ace saves good values before connecting, silent saves
    /// nothing, and odd sends values of the wrong types.
    /// </summary>
    [Fact]
    public void OthersReadWhatAPlayerSavedBeforeConnecting_AndTheAbsentValuesOfOneWhoNeverSaved()
    {
        using var cluster = new OnlineCluster();
        var ace = cluster.Add("ace");
        ace.Act(() =>
        {
            var record = NetMatchmaker.Player!;
            record.Nickname = "<b>Ace</b>";
            record.Car = 3;
            record.TuningState = "wheels:2;paint:1";
            record.Save();
        });
        ace.Matchmaker.OnConnected = m => m.JoinRace(RoomType.LAP_RACE, "Harbor", 4);
        ace.Connect();
        cluster.Until(() => ace.Client.State == ClientState.Joined, "ace is in a room");
        var silent = cluster.Seek("silent", RoomType.LAP_RACE, "Harbor", 4);
        var odd = cluster.Add("odd");
        // The nickname is a number and the car a string, so neither has the type the record
        // expects; odd must read the same as silent, who never saved.
        odd.Client.SetPlayerProperties(new Dictionary<string, object?> { ["nickname"] = 42, ["player_car"] = "3" });
        odd.Matchmaker.OnConnected = m => m.JoinRace(RoomType.LAP_RACE, "Harbor", 4);
        odd.Connect();
        cluster.Until(() => odd.Client.State == ClientState.Joined && silent.Room.PlayerCount == 3, "all three are together");

        NetPlayerHolder Seen(OnlinePeer by, string name) =>
            NetPlayerHolder.With(by.Room.Players.Values.Single(p => p.NickName == name));
        var records = new[] { Seen(silent, "ace"), Seen(ace, "silent"), Seen(silent, "odd") }
            .Select(r => (r.Car, r.Nickname, r.TuningState));
        // The bold tags of ace's saved nickname are gone when silent reads it. The absent values
        // are car -1, nickname "Player" and an empty tuning state.
        Assert.Equal([(3, "Ace", "wheels:2;paint:1"), (-1, "Player", ""), (-1, "Player", "")], records);

        // A client writes only its own player's table.
        silent.Act(() =>
        {
            var other = Seen(silent, "ace");
            other.Nickname = "Taken";
            other.Save();
        });
        // Save on another player's record logs this one problem, and ace's own nickname stays as
        // it was.
        Assert.Equal("NetPlayerHolder : #1 'ace' is not this client's player; not saved.", Assert.Single(silent.Problems));
        Assert.Equal("Ace", ace.Read(() => NetMatchmaker.Player!.Nickname));
    }

    [Fact]
    public void TheRoomRecordReadsTheMatchmakersProperties_SavesThemAsMaster_AndIsFullAtItsSize()
    {
        using var cluster = new OnlineCluster();
        var master = cluster.Seek("master", RoomType.LAP_RACE, "Harbor", 3);
        var guest = cluster.Seek("guest", RoomType.LAP_RACE, "Harbor", 3);

        var record = master.Read(() => NetMatchmaker.Room!);
        // Two players are in a room for three, so Full is false here; the third player makes it
        // true below.
        Assert.Equal((RoomType.LAP_RACE, "Harbor", false), (record.Type, record.Map, record.Full));
        record.Type = RoomType.TIME_TRIAL;
        record.Map = "Coins";
        // The setters only stage a change: until Save the record still reads LAP_RACE and Harbor.
        Assert.Equal((RoomType.LAP_RACE, "Harbor"), (record.Type, record.Map));
        master.Act(() => Assert.Same(record, record.Save()));
        Assert.Equal((RoomType.TIME_TRIAL, "Coins"), (record.Type, record.Map));
        cluster.Until(() => NetRoomHolder.With(guest.Room).Type == RoomType.TIME_TRIAL, "the guest sees the change");
        Assert.Equal("Coins", NetRoomHolder.With(guest.Room).Map);

        // Only the master changes the room; the service refuses the guest.
        guest.Act(() =>
        {
            var mine = NetMatchmaker.Room!;
            mine.Type = RoomType.PURSUIT;
            mine.Save();
        });
        // The refusal shows up as a problem in the guest's own log, and the guest still reads
        // TIME_TRIAL.
        Assert.Contains(guest.Problems, p => p.Contains("only the master client changes the room", StringComparison.Ordinal));
        Assert.Equal(RoomType.TIME_TRIAL, NetRoomHolder.With(guest.Room).Type);

        // The saved properties are what later random joins look for; the third player fills the room.
        var third = cluster.Seek("third", RoomType.TIME_TRIAL, "Coins", 3);
        Assert.Equal(master.Room.Name, third.Room.Name);
        // JoinRace is the single recorded call, so the third player found the renamed room without
        // falling back to CreateRace.
        Assert.Equal(["JoinRace TIME_TRIAL Coins 3"], third.Matchmaker.Calls);
        cluster.Until(() => master.Room.PlayerCount == 3, "the master sees the third player");
        Assert.True(master.Read(() => NetMatchmaker.Room!).Full);
        // A peer that is connected but in no room has a null Room.
        Assert.Null(cluster.Connected("outside").Read(() => NetMatchmaker.Room));
    }

    [Fact]
    public void ARoomWithoutTheMatchmakersPropertiesReadsUndefinedAndNoMap()
    {
        using var cluster = new OnlineCluster();
        // The first case leaves both properties out; the second has them with swapped types, a
        // string for the type and a number for the map. Both must read as undefined.
        var cases = new Dictionary<string, object?>[]
        {
            new(),
            new() { ["room_type"] = "3", ["room_map"] = 7 },
        };
        foreach (var properties in cases)
        {
            var host = cluster.Connected("host");
            Assert.True(host.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 0, CustomRoomProperties = properties }));
            cluster.Until(() => host.Client.State == ClientState.Joined, "host is in its room");
            var record = NetRoomHolder.With(host.Room);
            // MaxPlayers is 0 here, and Full must still be false with the host inside.
            Assert.Equal((RoomType.UNDEFINED, "map_undefined", false), (record.Type, record.Map, record.Full));
            host.Act(() => host.Matchmaker.Disconnect());
        }
    }
}
