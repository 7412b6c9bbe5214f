/*
 * Checks the record that wraps a network player's custom properties. Getters read the player's
 * live table and replace missing or unusable values with defaults, setters fill local copies, and
 * Save publishes these copies together. The tests use the local player of the current world's
 * network service, so no server is involved.
 */
using Orvik.Game.Online;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;

namespace Orvik.Game.Tests.Online;

/// <summary>The player record against the local player's table, which the service keeps before any connection.</summary>
public class PlayerRecordTests : IDisposable
{
    /// <summary>
    /// Initializers run in this order, so the world exists before the sink; Dispose goes the other
    /// way.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly CaptureSink log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private static RoomClient Client => NetworkService.Current!.Client;

    private static IReadOnlyDictionary<string, object?> Published => Client.LocalPlayer.CustomProperties;

    /// <summary>
    /// Both ways of getting a record without a player must act alike. Save still returns the
    /// record, so calls can be chained, and nothing is logged.
    /// </summary>
    [Fact]
    public void WithoutAPlayerTheRecordReadsTheAbsentValuesAndSavesNothing()
    {
        foreach (var record in new[] { new NetPlayerHolder(), NetPlayerHolder.With(null) })
        {
            Assert.Equal((-1, "Player", ""), (record.Car, record.Nickname, record.TuningState));
            record.Car = 4;
            record.Nickname = "Ace";
            Assert.Same(record, record.Save());
            Assert.Empty(Published);
        }
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Each field falls back on its own: a bad nickname leaves car and tuning as stored. Markup and
    /// control characters are removed first, and a name with nothing left counts as missing, so
    /// "&lt;b&gt;&lt;/b&gt;" reads as "Player".
    /// </summary>
    public static TheoryData<string, object, int, string, string> StoredValues => new()
    {
        // what is wrong, the stored value, and what the record reads: car, nickname, tuning
        { "nothing", new Dictionary<string, object?>(), -1, "Player", "" },
        { "a valid record", Table(7, "Zed", "t:1"), 7, "Zed", "t:1" },
        { "a nickname that is not text", Table(7, 42, "t:1"), 7, "Player", "t:1" },
        { "a nickname of markup only", Table(7, "<b></b>", "t:1"), 7, "Player", "t:1" },
        { "a nickname of control characters only", Table(7, "\u0001\u0007", "t:1"), 7, "Player", "t:1" },
        { "a nickname with markup", Table(7, "<color=red>Ace</color>", "t:1"), 7, "Ace", "t:1" },
        { "a car index as text", Table("7", "Zed", "t:1"), -1, "Zed", "t:1" },
        { "a tuning state that is not text", Table(7, "Zed", 5), 7, "Zed", "" },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void GettersReadTheLiveTableAndFallBackForMissingOrMistypedValues(string what, object stored, int car, string nickname, string tuning)
    {
        // The case's description serves as the failure message.
        Assert.True(Client.SetPlayerProperties((Dictionary<string, object?>)stored), what);
        var record = NetPlayerHolder.With(Client.LocalPlayer);
        Assert.Equal((car, nickname, tuning), (record.Car, record.Nickname, record.TuningState));
    }

    [Fact]
    public void SaveSendsAllThreeLocalCopiesAndLeavesTheLiveValuesAloneUntilThen()
    {
        Client.SetPlayerProperties(Table(7, "Zed", "t:1"));
        var record = NetMatchmaker.Player!;
        Assert.Same(Client.LocalPlayer, record.Player);

        record.Car = 8;
        // Spaces, tags and the control character all go, which leaves "Bo" in the published table.
        record.Nickname = "  <i>Bo</i>\u0007 ";
        Assert.Equal((7, "Zed"), (record.Car, record.Nickname));

        Assert.Same(record, record.Save());
        // TuningState was never assigned, yet "t:1" is still published: the record took its copy
        // from the table when it was made.
        Assert.Equal(Table(8, "Bo", "t:1"), Published);
        Assert.Equal((8, "Bo", "t:1"), (record.Car, record.Nickname, record.TuningState));
    }

    [Fact]
    public void TheMatchmakersRecordsNeedAWorldAndTheRoomRecordARoom()
    {
        Assert.NotNull(NetMatchmaker.Player);
        Assert.Null(NetMatchmaker.Room);
        var empty = NetRoomHolder.With(null);
        Assert.Equal((RoomType.UNDEFINED, "map_undefined", false), (empty.Type, empty.Map, empty.Full));
        Assert.Same(empty, empty.Save());

        // Without a world there is no local player to wrap. The class disposes the host again
        // afterwards, so a second Dispose must be harmless.
        host.Dispose();
        Assert.Null(NetMatchmaker.Player);
        Assert.Null(NetMatchmaker.Room);
    }

    /// <summary>
    /// The parameters are plain objects so that the cases can store values of the wrong type.
    /// </summary>
    private static Dictionary<string, object?> Table(object car, object nickname, object tuning) => new()
    {
        ["player_car"] = car,
        ["nickname"] = nickname,
        ["tuning_state"] = tuning,
    };
}
