/*
 * Checks a timed delivery: it starts, counts down, and ends by arrival, by the clock or by a
 * ruined load. The constructor joins mission and cargo through events alone, so the start loads
 * the cargo, the finish unloads it and its destruction fails the mission. Analytics names and the
 * two outcome events share the list seen, which lets a test check their order as well as their
 * number. Time passes only when a test steps the scene.
 */
using System.Numerics;
using Orvik.Game.Freeride;
using Orvik.Game.Missions;
using Orvik.Game.Tests.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Missions;

public class FreightMissionTests : IDisposable
{
    private readonly FreerideScene scene = new(Vector3.Zero);
    private readonly List<string> seen = new();
    private readonly FreightMissionController freight;
    private readonly FreightCargo cargo;
    private readonly SceneObject start, end, panel, success, fail;
    private readonly Text timer;
    private int ads;

    public FreightMissionTests()
    {
        FreerideServices.AnalyticsSink = seen.Add;
        FreerideServices.Interstitial = () => ads++;
        scene.AddCar(0, 0, withPhysics: true);
        start = new SceneObject("Start");
        end = new SceneObject("Drop");
        panel = new SceneObject("Panel");
        success = new SceneObject("Success");
        fail = new SceneObject("Fail");
        timer = new SceneObject("Timer").AddComponent<Text>();
        var obj = new SceneObject("Freight");
        cargo = obj.AddComponent<FreightCargo>();
        freight = obj.AddComponent<FreightMissionController>(f =>
        {
            // The checks below count on these 20 s; the colour and expiry steps have to be worked
            // out again if the value changes.
            f.missionTime = 20f;
            f.startTrigger = start;
            f.endTrigger = end;
            f.missionUI = panel;
            f.successUI = success;
            f.failUI = fail;
            f.timerText = timer;
        });
        // As the level binds them: the load goes on at the start, comes off at the end; a lost load fails.
        freight.onMissionStarted.AddListener(cargo.Load);
        freight.onMissionFinished.AddListener(cargo.Unload);
        // This binding is the path from a hard knock to a failed delivery: the cargo raises its
        // loss and the mission ends itself.
        cargo.onCargoDestroyed.AddListener(freight.OnMissionFail);
        // The payment is a listener of the completion event, so the money checks show how often
        // that event was raised.
        freight.onMissionComplete.AddListener(() => scene.Money.AddMoney(600));
        freight.onMissionComplete.AddListener(() => seen.Add("complete"));
        freight.onMissionFail.AddListener(() => seen.Add("fail"));
        scene.Start();
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void DeliveredInTimeItPaysOnceAndPutsTheZonesBack()
    {
        Assert.False(end.ActiveSelf);
        Assert.False(panel.ActiveSelf);
        freight.OnMissionStart();
        Assert.True(end.ActiveSelf && panel.ActiveSelf && !start.ActiveSelf);
        Assert.Equal(end.Transform, scene.Game.NavigationTarget);
        Assert.True(cargo.IsLoaded);
        scene.Step();
        // One frame leaves slightly under 20 s, and the label drops the fraction, hence 0:19 and
        // not 0:20.
        Assert.Equal("0:19", timer.Value);

        scene.Host.StepSeconds(12f);
        freight.OnMissionSuccess();
        Assert.True(success.ActiveSelf && !panel.ActiveSelf && !end.ActiveSelf && start.ActiveSelf);
        Assert.Null(scene.Game.NavigationTarget);
        Assert.False(cargo.IsLoaded);

        // The countdown of the finished delivery never fails it afterwards.
        scene.Host.StepSeconds(30f);
        // 12 s and 30 s together run well past the 20 s limit, so a countdown still alive would
        // have added a fail entry. The finish is logged before the outcome.
        Assert.Equal(new[] { "FREIGHT_MISSION_START", "FREIGHT_MISSION_END", "complete" }, seen);
        Assert.Equal(600, scene.Money.Money);
        Assert.Equal(1, ads);
        Assert.False(fail.ActiveSelf);
    }

    [Fact]
    public void TheTimeRunningOutFailsOnTheFrameAfterZeroAndPaysNothing()
    {
        freight.OnMissionStart();
        // 9 s leave about 11, still in the default colour; 1.5 s more leave about 9.5, in the
        // warning colour. The two checks bracket the threshold.
        scene.Host.StepSeconds(9f);
        Assert.Equal(freight.defaultTimerColor, timer.Color);
        scene.Host.StepSeconds(1.5f);
        // At or below the threshold the countdown shows the warning colour.
        Assert.Equal(freight.warningTimerColor, timer.Color);
        // This brings the total to 19.5 s. The last half second reaches zero, and the two extra
        // frames give the failure, due a frame after zero, room to arrive.
        scene.Host.StepSeconds(9f);
        Assert.DoesNotContain("fail", seen);
        scene.Host.StepSeconds(0.5f);
        scene.Step(2);
        Assert.Equal(new[] { "FREIGHT_MISSION_START", "FREIGHT_MISSION_END", "fail" }, seen);
        Assert.Equal("0:00", timer.Value);
        Assert.True(fail.ActiveSelf && !panel.ActiveSelf && !end.ActiveSelf && start.ActiveSelf);
        Assert.Equal(0, scene.Money.Money);
        Assert.False(freight.IsStarted);
    }

    [Fact]
    public void PausedTheCountdownStandsStill()
    {
        freight.OnMissionStart();
        scene.Host.StepSeconds(5f);
        // Compared for exact equality after 60 s at scale 0, three times the whole limit, so even
        // one frame of leakage would show.
        float left = freight.TimeLeft;
        Time.TimeScale = 0f;
        scene.Host.StepSeconds(60f);
        Assert.Equal(left, freight.TimeLeft);
        Time.TimeScale = 1f;
        Assert.DoesNotContain("fail", seen);
    }

    /// <summary>
    /// The figures fit a loss of 15 points per unit of speed above 3. Knocks of 2.5 and 3 cost
    /// nothing, 6 costs 45 and leaves 55, and 5 costs 30 and leaves 25. A further 5 would go below
    /// zero, so the condition stops at 0 and the load is lost.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2.5f, 3f }, 100f, false)]
    [InlineData(new[] { 6f }, 55f, false)]
    [InlineData(new[] { 6f, 5f }, 25f, false)]
    [InlineData(new[] { 6f, 5f, 5f }, 0f, true)]
    public void HardKnocksWearTheCargoDownAndALostCargoFailsTheDelivery(float[] knocks, float left, bool failed)
    {
        freight.OnMissionStart();
        foreach (float speed in knocks) cargo.TakeKnock(speed);
        Assert.Equal(left, cargo.Condition, 3);
        Assert.Equal(failed, seen.Contains("fail"));
        Assert.Equal(!failed, freight.IsStarted);
        if (!failed) return;
        // The delivery zone is closed: nothing pays after the loss.
        Assert.False(end.ActiveSelf);
        Assert.Equal(0, scene.Money.Money);
        // The loss reaches the mission through the cargo's event and must still log a single end.
        Assert.Equal(1, seen.Count(e => e == "FREIGHT_MISSION_END"));
    }
}
