/*
 * Checks how RaceStandings orders racers and how LeaderboardPlayerHolder rows show their place,
 * name and gap. Standings builds a fresh container with rows and one bare car per distance; a test
 * then calls Refresh and reads the result back through Names, Gaps and PlayerPosition. Two tests
 * work on a single row from Row, without any ranking. The last one uses Start in place of Refresh,
 * so that passes follow the game time stepped by the host.
 */
using Orvik.Game.Races;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;
using Orvik.Tests.Shared;

namespace Orvik.Game.Tests.Races;

/// <summary>The city races' standings on bare racers: cars that only carry a distance along the route.</summary>
public class RaceStandingsTests : IDisposable
{
    /// <summary>
    /// Given to Refresh as the elapsed seconds. Orders also builds a distance from it: 100 - 0.016
    /// * 3 puts B at 99.952.
    /// </summary>
    private const float Frame = 0.016f;
    private readonly HeadlessHost host = new();
    private readonly TestLog log;

    public RaceStandingsTests() => log = new TestLog(host.World);

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    private static LeaderboardPlayerHolder Row(Transform parent, int i)
    {
        var o = new SceneObject("Row" + i, parent);
        return o.AddComponent<LeaderboardPlayerHolder>(h =>
        {
            h.positionText = new SceneObject("Place", o.Transform).AddComponent<Text>();
            h.nameText = new SceneObject("Name", o.Transform).AddComponent<Text>();
            h.distantionText = new SceneObject("Gap", o.Transform).AddComponent<Text>();
            h.disconnectedImage = new SceneObject("Offline", o.Transform).AddComponent<Image>();
        });
    }

    /// <summary>Racers named A, B, C... at the given distances; <paramref name="local"/> is the player.</summary>
    private static RaceStandings Standings(float[] distances, int local, bool online, int rows = -1)
    {
        var container = new SceneObject("Standings").Transform;
        // A negative count means one row per racer. The rows must exist before RaceStandings.Of,
        // which is handed nothing but their container.
        for (int i = 0; i < (rows < 0 ? distances.Length : rows); i++) Row(container, i);
        var s = RaceStandings.Of(container);
        s.online = online;
        for (int i = 0; i < distances.Length; i++)
        {
            var ai = new SceneObject("Car" + i).AddComponent<TrafficAICarController>();
            // Switched off so that the controller does not drive and the distance stays as the
            // test set it.
            ai.Enabled = false;
            ai.totalDistancePassed = distances[i];
            // The letter encodes the index, 0 as A and 3 as D, so an order string can be turned
            // back into list positions.
            s.Add(ai, ((char)('A' + i)).ToString(), i == local);
        }
        return s;
    }

    private static string Names(RaceStandings s) => string.Concat(s.Rows.Select(r => r.nameText!.Value));

    private static string[] Gaps(RaceStandings s) => s.Rows.Select(r => r.distantionText!.Value).ToArray();

    /// <summary>
    /// Each case holds the distances, the player's index, the elapsed time and the expected order.
    /// In the second case A has 30 and the others tie at 50, so B, C and D keep their list order
    /// and A comes last. At 1e9 neighbouring float values are 64 apart, so subtracting 0.016 gives
    /// 1e9 again and the tie can't be broken by lowering.
    /// </summary>
    public static TheoryData<float[], int, float, string> Orders => new()
    {
        // Equal distances rank in list order, the earlier racer first.
        { new[] { 50f, 50f, 30f }, 2, Frame, "ABC" },
        { new[] { 30f, 50f, 50f, 50f }, 0, Frame, "BCDA" },
        // The lowered key of C lands exactly on B's distance: C still goes behind B, and no racer is lost.
        { new[] { 100f, 100f - Frame * 3, 100f }, 0, Frame, "ABC" },
        // No time passed: nothing to lower by, yet every racer keeps a place of its own.
        { new[] { 70f, 70f, 70f }, 1, 0f, "ABC" },
        // Far along a route a frame's decrement is lost to rounding.
        { new[] { 1e9f, 1e9f, 1e9f }, 0, Frame, "ABC" },
        // A racer without a car ranks last.
        { new[] { 10f, float.NaN, 20f }, 0, Frame, "CAB" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void RanksFarthestFirstAndKeepsEveryRacerOnce(float[] distances, int local, float dt, string order)
    {
        var s = Standings(distances, local, online: true);
        s.Refresh(dt);
        Assert.Equal(order, Names(s));
        // PlayerPosition counts from zero while the rows show places from 1: for "BCDA" with A as
        // the player it is 3, and that row shows "4".
        Assert.Equal(order.IndexOf((char)('A' + local)), s.PlayerPosition);
        Assert.Equal(Enumerable.Range(1, distances.Length).Select(p => p.ToString()), s.Rows.Select(r => r.positionText!.Value));
        for (int p = 0; p < distances.Length; p++) Assert.Equal(order[p].ToString(), s.RacerAt(p)!.name);
    }

    [Fact]
    public void TheGapIsInMetresBehindThePlayerAndTheOwnRowShowsNone()
    {
        // The gap is the player's distance minus the racer's, so racers ahead are negative: 40 -
        // 52.34 gives "-12.3m" and 40 - 39.75 gives "0.3m". D ties with A but stands later in the
        // list, so it takes third place, before C.
        var offline = Standings(new[] { 40f, 52.34f, 39.75f, 40f }, 0, online: false);
        offline.Refresh(Frame);
        Assert.Equal("BADC", Names(offline));
        // B is 12.34 m ahead, C 0.25 m behind; D, at the player's very distance, is put just behind it.
        Assert.Equal(new[] { "-12.3m", "", "0.1m", "0.3m" }, Gaps(offline));
        var online = Standings(new[] { 40f, 52.34f, 39.75f }, 0, online: true);
        online.Refresh(Frame);
        Assert.Equal(new[] { "-12.3m", "", "0.3m" }, Gaps(online));
        // Row 1 belongs to A, the player, and row 0 to B, so the two checks cover both text
        // colours.
        Assert.Equal(online.playerTextColor, online.Rows[1].nameText!.Color);
        Assert.Equal(online.opponentsTextColor, online.Rows[0].positionText!.Color);
    }

    /// <summary>
    /// Halves round away from zero, so 0.25 shows as 0.3 and -0.25 as -0.3. NaN, infinity and a
    /// distance as large as 3e9 leave the label blank.
    /// </summary>
    [Theory]
    [InlineData(12.34f, "12.3m")]
    [InlineData(-0.05f, "-0.1m")]
    [InlineData(0.25f, "0.3m")]
    [InlineData(-0.25f, "-0.3m")]
    [InlineData(0f, "0.0m")]
    [InlineData(float.NaN, "")]
    [InlineData(float.PositiveInfinity, "")]
    [InlineData(3e9f, "")]
    public void ADistanceShowsInTenthsOfAMetre(float distance, string text)
    {
        var row = Row(new SceneObject("Standings").Transform, 0);
        // Starts from the hidden state, so a distance of 0 has to count as a change and be written
        // as "0.0m".
        row.SetDistance(1f, false);
        row.SetDistance(distance, true);
        Assert.Equal(text, row.distantionText!.Value);
    }

    [Fact]
    public void LabelsAreRewrittenOnlyWhenWhatTheyShowChanges()
    {
        var row = Row(new SceneObject("Standings").Transform, 0);
        row.SetDistance(5.01f, true);
        row.SetPosition(2);
        row.SetName("<b>Max</b>");
        // Version serves as a count of writes to a label. 5.01 and 5.04 both show as "5.0m", so
        // the second round of calls must leave all three counts alone.
        int gap = row.distantionText!.Version, place = row.positionText!.Version, name = row.nameText!.Version;
        row.SetDistance(5.04f, true);
        row.SetPosition(2);
        row.SetName("<b>Max</b>");
        Assert.Equal((gap, place, name), (row.distantionText.Version, row.positionText.Version, row.nameText.Version));
        // With rich text off, tags in a player's name appear as typed and do not style the label.
        Assert.False(row.nameText.RichText);
        row.SetDistance(5.06f, true);
        Assert.Equal("5.1m", row.distantionText.Value);
        row.SetDistance(1f, false);
        row.SetDistance(2f, false);
        Assert.Equal("", row.distantionText.Value);
        Assert.Equal(LeaderboardPlayerHolder.DistanceHidden, row.ShownDistanceKey);
        // Two writes since the first reading: "5.1m" and then the blank. Hiding an already hidden
        // distance adds none.
        Assert.Equal(gap + 2, row.distantionText.Version);
    }

    [Fact]
    public void TheDisconnectedMarkIsOnlyForOthersOnline()
    {
        foreach (bool online in new[] { true, false })
        {
            var s = Standings(new[] { 10f, 20f, 30f }, 0, online);
            // The player is marked as disconnected too. The order is C, B, A, so the final false
            // shows that the player's own row never gets the mark.
            foreach (var r in s.Racers) r.connected = false;
            s.Refresh(Frame);
            Assert.Equal(new[] { online, online, false }, s.Rows.Select(r => r.disconnectedImage!.SceneObject.ActiveSelf));
        }
    }

    [Fact]
    public void MoreRacersThanRowsStillPlaceThePlayer()
    {
        var s = Standings(new[] { 10f, 20f, 30f, 40f }, 0, online: false, rows: 2);
        s.Refresh(Frame);
        Assert.Equal("DC", Names(s));
        // D and C fill the two rows; A has no row but still gets its zero-based place, the fourth.
        Assert.Equal(3, s.PlayerPosition);
    }

    [Fact]
    public void PassesRunOnGameTimeAndFreezeOnceThePlayerHasFinished()
    {
        var s = Standings(new[] { 10f, 20f }, 0, online: false);
        s.updateTime = 0.5f;
        bool finished = false;
        var owner = new SceneObject("Race").AddComponent<Owner>();
        // Start makes a first pass at once, which is why "BA" can be read below before any frame
        // is stepped.
        s.Start(owner, _ => finished);
        Assert.Equal("BA", Names(s));
        s.Racers[0].aiController!.totalDistancePassed = 25f;
        // The next pass is due after updateTime, half a second of game time. It must not have come
        // after 20 frames and must have come after 35.
        host.Step(20);
        Assert.Equal("BA", Names(s));
        host.Step(15);
        Assert.Equal("AB", Names(s));
        finished = true;
        // With 30 against 25 another pass would put B first, so the unchanged "AB" shows that none
        // ran after the finish.
        s.Racers[1].aiController!.totalDistancePassed = 30f;
        host.Step(60);
        Assert.False(s.Running);
        Assert.Equal("AB", Names(s));
    }

    /// <summary>
    /// An empty component, there because Start needs an owner to run on.
    /// </summary>
    private sealed class Owner : Behaviour;
}
