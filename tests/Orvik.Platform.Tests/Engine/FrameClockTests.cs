/*
 * Checks how frame time turns into fixed physics steps, scaled time and time since the last scene
 * load. Each test makes a HeadlessHost with a chosen frame length, steps it a number of frames and
 * compares the Time values with a Counter behaviour that counts its physics steps. Time is read
 * through static members, so the readings belong to the host the test has just stepped.
 */
using Orvik.Platform.Engine;

namespace Orvik.Platform.Tests.Engine;

public class FrameClockTests
{
    private sealed class Counter : Behaviour
    {
        public int Steps;
        public float StepDelta;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            // Read inside the hook, where DeltaTime is the fixed step and not the length of the
            // frame.
            StepDelta = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Expected steps are frame × frames / 0.02: 1000 frames of 0.007 s make 7 s, so 350 steps. One
    /// fewer is accepted, as float rounding can leave the last step just short.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 600, 500)]
    [InlineData(1f / 30f, 300, 500)]
    [InlineData(0.02f, 500, 500)]
    [InlineData(0.05f, 200, 500)]
    [InlineData(0.007f, 1000, 350)]
    public void PhysicsStepsFollowGameTimeAtTwentyMilliseconds(float frame, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(frame);
        var c = new SceneObject("c").AddComponent<Counter>();
        host.Step(frames);
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(0.02f, c.StepDelta);
        Assert.Equal(frames, Time.FrameCount);
    }

    [Fact]
    public void TimeScaleScalesStepsAndZeroStopsThem()
    {
        using var host = new HeadlessHost(0.02f);
        var c = new SceneObject("c").AddComponent<Counter>();
        Time.TimeScale = 0.5f;
        host.Step(100);
        // 100 frames of 0.02 s at half speed are 1 s of game time, so 50 steps.
        Assert.InRange(c.Steps, 49, 50);
        Time.TimeScale = 0f;
        int before = c.Steps;
        host.Step(100);
        Assert.Equal(before, c.Steps);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime);
    }

    [Fact]
    public void LongFrameIsCappedWithAWarningInsteadOfPilingUpSteps()
    {
        using var log = new CaptureSink();
        using var host = new HeadlessHost(2f);
        var c = new SceneObject("c").AddComponent<Counter>();
        host.Step(1);
        // The 2 s frame counts as 0.25 s of game time, which holds 12 whole steps with 0.01 s left
        // over; real time still advances by the full 2 s.
        Assert.Equal(12, c.Steps); // 0.25 s at 0.02 s
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.StartsWith("Frame took 2.000 s"));
        Assert.Equal(2f, Time.RealTime, 3);
        Assert.Equal(0.25f, Time.GameTime, 3);
    }

    [Fact]
    public void TimeSinceLevelLoadRestartsWithEachScene()
    {
        using var host = new HeadlessHost(0.1f);
        host.World.Scenes.Add(new SceneDefinition(0, "A", () => { }));
        host.Step(10);
        host.LoadScene(0);
        host.Step(5);
        Assert.Equal(0.5f, Time.TimeSinceLevelLoad, 3);
        // Ten frames, one taken by LoadScene and five more make 1.6 s, while the level timer holds
        // only the last five.
        Assert.Equal(1.6f, Time.GameTime, 3);
    }
}
