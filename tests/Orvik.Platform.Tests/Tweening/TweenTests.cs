/*
 * Runs tweens on a headless host and checks where they stand after a known number of frames. A
 * call on Tweens only sets the tween up; the values move when host.Step runs frames of 0.1 s. The
 * first frame after creation starts the tween without advancing it, so a tween of 1 s needs 11
 * frames, and the expected numbers below count that extra frame. Most tests choose linear easing
 * so that progress equals elapsed time divided by duration.
 */
using System.Numerics;
using Orvik.Platform.Engine;
using Orvik.Platform.Tweening;

namespace Orvik.Platform.Tests.Tweening;

public class TweenTests : IDisposable
{
    // 0.1 s frames make the arithmetic exact enough to compare.
    private readonly HeadlessHost host = new(0.1f);
    /// <summary>
    /// Field initializers run in text order, so the host exists before this object is created.
    /// </summary>
    private readonly Transform box = new SceneObject("Box").Transform;

    public void Dispose() => host.Dispose();

    [Fact]
    public void MoveReachesItsTargetAfterItsDurationAndCompletesOnce()
    {
        int completed = 0;
        Tweens.MoveTo(box, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.Step(1); // the tween starts with the next frame
        host.Step(5);
        // Six frames have run, one to start and five of 0.1 s, so the box is halfway: 10 * 0.5 =
        // 5.
        Assert.Equal(5f, box.Position.X, 3);
        host.Step(5);
        Assert.Equal(new Vector3(10f, 0f, 0f), box.Position);
        host.Step(5);
        Assert.Equal(1, completed);
        Assert.False(Tweens.IsTweening(box));
    }

    /// <summary>
    /// The quadratic rows follow from t*t for the way in, 1-(1-t)^2 for the way out, and the two
    /// halves joined: 2*0.25^2 = 0.125 and 1-2*0.25^2 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutCubic, 1f, 1f)]
    public void EasingShapesProgress(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 4);

    [Fact]
    public void YoyoLoopsGoThereAndBackThenStop()
    {
        var values = new List<float>();
        Tweens.Value(0f, 1f, 0.5f, values.Add).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.Step(15);
        Assert.Equal(0.8f, values[3], 3);   // 0.4 s of 0.5 in: going up
        Assert.Equal(0.6f, values[6], 3);   // 0.7 s in: coming back down
        Assert.Equal(0f, values[^1], 3);
        // Two loops of 0.5 s make ten callbacks. The starting frame reports nothing, and the
        // frames left of the 15 add none.
        Assert.Equal(10, values.Count);
    }

    [Fact]
    public void RotationTakesTheShortWayRound()
    {
        box.Rotation = MathUtil.Euler(0f, 10f, 0f);
        Tweens.RotateTo(box, new Vector3(0f, 350f, 0f), 1f).SetEase(Ease.Linear);
        host.Step(6);
        // From 10 to 350 degrees the short way is -20, so half the time leads to 0; the long way
        // would be at 180. DeltaAngle accepts a result just below 360 as close to 0.
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, box.EulerAngles.Y), 2);
        host.Step(5);
        Assert.Equal(350f, box.EulerAngles.Y, 2);
    }

    [Fact]
    public void KillAndPauseByTargetLeaveOtherTweensRunning()
    {
        var other = new SceneObject("Other").Transform;
        int completed = 0;
        Tweens.MoveTo(box, new Vector3(10f, 0f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Tweens.ScaleTo(other, new Vector3(2f), 1f).SetEase(Ease.Linear);
        host.Step(4);
        // Pause and Kill return how many tweens they affected; the one on the other object is not
        // counted.
        Assert.Equal(1, Tweens.Pause(box));
        var held = box.Position;
        host.Step(3);
        Assert.Equal(held, box.Position);
        Tweens.Resume(box);
        host.Step(1);
        Assert.True(box.Position.X > held.X);
        Assert.Equal(1, Tweens.Kill(box));
        var stopped = box.Position;
        host.Step(10);
        Assert.Equal(stopped, box.Position);
        Assert.Equal(0, completed);
        // The other tween has had 18 frames, more than the 11 it needs, so pausing and killing the
        // first did not hold it up.
        Assert.Equal(new Vector3(2f), other.LocalScale);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndCompletes()
    {
        int completed = 0;
        Tweens.LocalMoveTo(box, new Vector3(0f, 3f, 0f), 5f).OnComplete(() => completed++);
        host.Step(2);
        Tweens.Kill(box, complete: true);
        // No frame runs after Kill, so the jump to the end and the callback must happen inside the
        // call.
        Assert.Equal(new Vector3(0f, 3f, 0f), box.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void GameTimeTweensStopWhilePausedButUnscaledOnesRunOn()
    {
        float game = 0f, ui = 0f;
        Tweens.Value(0f, 1f, 1f, v => game = v).SetEase(Ease.Linear);
        Tweens.Value(0f, 1f, 1f, v => ui = v).SetEase(Ease.Linear).SetUnscaled();
        host.Step(1);
        // Both tweens have started by now. With a time scale of 0 the next five frames add 0.5 s
        // only to the unscaled one.
        host.World.Time.TimeScale = 0f;
        host.Step(5);
        Assert.Equal(0f, game, 3);
        Assert.Equal(0.5f, ui, 3);
    }

    [Fact]
    public void DelayedTweenTakesItsStartWhenItBegins()
    {
        Tweens.MoveTo(box, new Vector3(10f, 0f, 0f), 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        host.Step(3);
        box.Position = new Vector3(5f, 0f, 0f); // moved by something else before the tween begins
        host.Step(8);
        // After the starting frame, 0.5 s go to the delay and 0.5 s to the move: halfway from 5 to
        // 10 is 7.5. A start taken at creation would give 5.
        Assert.Equal(7.5f, box.Position.X, 2);
    }

    [Fact]
    public void TweenOfADestroyedObjectEndsQuietly()
    {
        using var log = new CaptureSink();
        int completed = 0;
        Tweens.MoveTo(box, Vector3.One, 1f).OnComplete(() => completed++);
        host.Step(2);
        SceneObject.Destroy(box.SceneObject);
        // Runs well past the duration, so a tween that was still alive would have completed or
        // logged an error by now.
        host.Step(20);
        Assert.Equal(0, completed);
        Assert.Equal(0, host.World.GetSystem<TweenSystem>().ActiveCount);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
