/*
 * Runs a long random series of room creations, removals, changes and searches against a RoomIndex
 * and a plain list side by side. Each search compares the index with Scan, which applies the
 * matching rules to the whole list. Every change must therefore reach both, or the comparison
 * means nothing.
 */
namespace Orvik.Server.Tests;

/// <summary>The index must find exactly what a scan over every room would find, after any sequence of changes.</summary>
public class RoomIndexTests
{
    private static readonly RoomServerSettings Settings = new();

    /// <summary>
    /// The reference answer: among the open, visible and matching rooms, the one with the lowest
    /// serial, or null when there is none.
    /// </summary>
    private static Room? Scan(IEnumerable<Room> rooms, string pool, string lobby, IReadOnlyDictionary<string, object?> expected, byte size) =>
        rooms.Where(r => r.Pool == pool && r.Lobby == lobby && r.IsOpen && r.IsVisible && r.Matches(expected, size))
            .OrderBy(r => r.Serial).FirstOrDefault();

    [Fact]
    public void RandomChanges_KeepTheIndexEqualToAFullScan()
    {
        // A fixed seed makes a failing step repeatable.
        var random = new Random(11);
        var index = new RoomIndex();
        var rooms = new List<Room>();
        // Holds 1, 1f and true, so a lookup that mixes up types would show.
        object?[] values = [1, 2, "city", "hills", true, 1f, new[] { 1, 2 }];
        string[] keys = ["map", "mode", "hidden"];
        Dictionary<string, object?> RandomTable()
        {
            var t = new Dictionary<string, object?>();
            // Leaves out each key one time in three, so tables and filters of differing sizes
            // meet.
            foreach (var k in keys)
                if (random.Next(3) > 0) t[k] = values[random.Next(values.Length)];
            return t;
        }

        for (var step = 0; step < 4000; step++)
        {
            switch (random.Next(6))
            {
                case 0 or 1:
                    var room = new Room(random.Next(2) == 0 ? "1.0" : "2.0", "r" + step, random.Next(2) == 0 ? "" : "pro",
                        (byte)random.Next(0, 4), random.Next(5) > 0, random.Next(5) > 0, RandomTable(), ["map", "mode"], step, Settings, 0);
                    rooms.Add(room);
                    // New rooms enter through the same call as changed ones, including rooms that
                    // start closed or invisible and must not be found.
                    index.Update(room, 255);
                    break;
                // With no rooms yet, this case and the next fall through to the default and run a
                // search instead.
                case 2 when rooms.Count > 0:
                    var gone = rooms[random.Next(rooms.Count)];
                    rooms.Remove(gone);
                    index.Remove(gone);
                    break;
                case 3 when rooms.Count > 0:
                    var changed = rooms[random.Next(rooms.Count)];
                    changed.Properties = RandomTable();
                    changed.IsOpen = random.Next(4) > 0;
                    changed.IsVisible = random.Next(4) > 0;
                    // The room already has its new properties here, so the index must clear the
                    // old entry without being told what the old values were.
                    index.Update(changed, 255);
                    break;
                default:
                    var expected = RandomTable();
                    // Rooms list only "map" and "mode" for the lobby, so half of the searches drop
                    // "hidden" to keep enough of them able to match.
                    if (random.Next(2) == 0) expected.Remove("hidden");
                    var size = (byte)random.Next(0, 4);
                    var pool = random.Next(2) == 0 ? "1.0" : "2.0";
                    var lobby = random.Next(2) == 0 ? "" : "pro";
                    // Requires the very same room object, or null from both.
                    Assert.Same(Scan(rooms, pool, lobby, expected, size), index.FindOldest(pool, lobby, expected, size));
                    break;
            }
        }
        // Closed and invisible rooms don't count, though the list still holds them.
        Assert.Equal(rooms.Count(r => r.IsOpen && r.IsVisible), index.Count);
        // Also removes rooms that are not indexed at the moment, which must do no harm to the
        // count.
        foreach (var r in rooms.ToList()) index.Remove(r);
        Assert.Equal(0, index.Count);
    }
}
