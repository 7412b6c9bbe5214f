/*
 * Runs StopIntruderMission against its two clocks: the 120 s time limit and the 5 s capture. The
 * nested Chase places the intruder 100 ahead of the player, wires the texts and panels, and starts
 * the mission. Tests steer it by setting Speed and the player's position and then letting world
 * time pass. Outcomes are collected in Results, so a result raised twice would show up as well as
 * a missing one.
 */
using System.Numerics;
using Orvik.Game.Missions;
using Orvik.Game.Missions.Characters;
using Orvik.Game.Tests.Missions;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tests.Characters;

public class StopIntruderMissionTests
{
    private sealed class Chase
    {
        public Chase(MissionWorld w)
        {
            // A bare driver: no car under it and no route, which the chase does not need.
            w.Log.Expect(LogLevel.Warning, "AI driver has no");
            Intruder = new SceneObject("Intruder").AddComponent<TrafficAICarController>();
            Intruder.Transform.Position = new Vector3(0f, 0f, 100f);
            Player = new SceneObject("Player").Transform;
            Timer = new SceneObject("Timer").AddComponent<Text>();
            Success = new SceneObject("Success");
            Failure = new SceneObject("Failure");
            Mission = new SceneObject("Mission").AddComponent<StopIntruderMission>(m =>
            {
                m.intruder = Intruder;
                // The mission reads the Speed field through this delegate, so a test stops or
                // restarts the intruder by assigning to it.
                m.intruderSpeed = () => Speed;
                m.timerText = Timer;
                m.successGUI = Success;
                m.failureGUI = Failure;
                m.onMissionEnded.AddListener(r => Results.Add(r));
            });
            // The player is set and the world stepped once before the mission starts, so its clock
            // begins at the full time for the test.
            Mission.SetPlayer(Player);
            w.Step();
            Mission.StartMission();
        }

        public TrafficAICarController Intruder { get; }
        public Transform Player { get; }
        public Text Timer { get; }
        public SceneObject Success { get; }
        public SceneObject Failure { get; }
        public StopIntruderMission Mission { get; }
        public float Speed = 10f;
        public List<Orvik.Game.Missions.Mission.MissionResult> Results { get; } = new();
    }

    [Fact]
    public void HoldingCloseForFiveSecondsWhileItStandsStillCatchesIt()
    {
        using var w = new MissionWorld();
        var c = new Chase(w);
        // Checked before any further step: starting the mission writes the text itself, in seconds
        // with two decimals.
        Assert.Equal("120.00", c.Timer.Value);
        w.Seconds(10f);
        Assert.InRange(c.Mission.TimeLeft, 109.5f, 110.5f);

        // Stopped, but the player is 100 m away: no capture, the clock runs.
        c.Speed = 0f;
        // Longer than the 5 s capture, so the lack of a result can only come from the distance.
        w.Seconds(6f);
        Assert.Empty(c.Results);
        Assert.False(c.Mission.Capturing);

        // Close: the clock stands while the capture counts down; broken off after 3 s it starts over.
        c.Player.Position = new Vector3(0f, 0f, 60f);
        w.Seconds(3f);
        Assert.True(c.Mission.Capturing);
        float frozen = c.Mission.TimeLeft;
        // A slow roll is enough to break the capture, and a single step is enough to notice it.
        c.Speed = 2f;
        w.Step();
        Assert.False(c.Mission.Capturing);
        // The countdown goes back to its full length instead of pausing.
        Assert.Equal(c.Mission.captureTime, c.Mission.CaptureLeft);
        c.Speed = 0f;
        // 4.5 s falls short of 5 by itself, but with the earlier 3 s it would make 7.5. No result
        // here proves that the broken attempt was not carried over.
        w.Seconds(4.5f);
        Assert.Empty(c.Results);
        w.Seconds(1f);
        Assert.Equal(new[] { Orvik.Game.Missions.Mission.MissionResult.SUCCES }, c.Results);
        Assert.True(c.Success.ActiveSelf);
        Assert.False(c.Failure.ActiveSelf);
        // The time limit may lose only the step in which the capture was broken; the 5 s of
        // holding must not be taken from it.
        Assert.InRange(c.Mission.TimeLeft, frozen - 0.1f, frozen);
        Assert.False(c.Intruder.Enabled);
    }

    [Fact]
    public void TwoMinutesWithoutACaptureFail()
    {
        using var w = new MissionWorld();
        var c = new Chase(w);
        w.Seconds(119f);
        Assert.Empty(c.Results);
        Assert.Equal(Color.Red, c.Timer.Color);
        // 119 + 1.5 = 120.5 s, just past the limit. The intruder kept its speed of 10 throughout,
        // so no capture could get in the way.
        w.Seconds(1.5f);
        Assert.Equal(new[] { Orvik.Game.Missions.Mission.MissionResult.FAILURE }, c.Results);
        Assert.True(c.Failure.ActiveSelf);
        Assert.False(c.Success.ActiveSelf);
    }
}
