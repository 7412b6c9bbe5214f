/*
 * Checks when the player counter's label changes: it shows zero outside a room and is refreshed on
 * a real-time interval inside one. A watcher and later a joiner share a cluster, and the watcher's
 * clock is controlled frame by frame so that the moment of a refresh can be pinned down.
 */
using Orvik.Game.Online;
using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Online;

public class PlayerCounterTests
{
    [Fact]
    public void ShowsZeroUntilInARoom_ThenRefreshesFourTimesASecondInRealTimeEvenWhilePaused()
    {
        using var cluster = new OnlineCluster();
        var watcher = cluster.Add("watcher");
        var label = watcher.Read(() =>
        {
            var obj = new SceneObject("Counter");
            var text = obj.AddComponent<Text>();
            text.Value = "?";
            obj.AddComponent<PlayerCounter>();
            return text;
        });
        // A time scale of 0 stops GameTime while RealTime runs on; the last assertion confirms
        // that it stood still throughout.
        watcher.Host.World.Time.TimeScale = 0f;
        float pausedAt = watcher.Read(() => Time.GameTime);
        watcher.Host.Step();
        Assert.Equal("0", label.Value);

        watcher.Connect();
        cluster.Until(() => watcher.Client.State == ClientState.ConnectedToMaster, "the watcher connects");
        // Half a second covers two refresh intervals, so the zero comes from having no room, not
        // from a refresh still due.
        watcher.Host.StepSeconds(0.5f);
        Assert.Equal("0", label.Value);

        watcher.Act(() => watcher.Matchmaker.JoinRace(RoomType.FREE_RIDE, "map_undefined", 4));
        cluster.Until(() => label.Value == "1", "the watcher counts itself");
        float shownAt = watcher.Read(() => Time.RealTime);

        // Frames of no length let the news in without moving the clock; then the next refresh is due 0.25 s after the last.
        var joiner = cluster.Add("joiner");
        joiner.Matchmaker.OnConnected = m => m.JoinRace(RoomType.FREE_RIDE, "map_undefined", 4);
        joiner.Connect();
        cluster.Until(() => watcher.Room.PlayerCount == 2, "the watcher hears of the joiner", () =>
        {
            joiner.Host.Step();
            // This tick replaces the cluster's normal stepping, which would advance the watcher's
            // clock and could trigger the refresh too early.
            watcher.Host.Step(1, 0f);
        });
        // At 1/60 s a frame, 14 frames are about 0.233 s, just under the interval; two more make
        // 0.267 s and pass it.
        watcher.Host.Step(14);
        Assert.True(watcher.Read(() => Time.RealTime) - shownAt < PlayerCounter.REFRESH_INTERVAL);
        Assert.Equal("1", label.Value);
        watcher.Host.Step(2);
        Assert.Equal("2", label.Value);
        Assert.Equal(pausedAt, watcher.Read(() => Time.GameTime));
    }
}
