/*
 * Covers the clip players and the small components that drive them: Animation by clip name,
 * Animator by an integer state and triggers, and the controllers that set its parameters. Each
 * test builds its own object, lets the host advance time, and reads back the transform, the
 * current clip or a parameter. Parameter changes are followed by a step before they are checked,
 * as the animator acts on them while the host runs.
 */
using System.Numerics;
using Orvik.Game.CityLife;
using Orvik.Platform.AI;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.CityLife;

public class AnimationTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets a fresh host
    /// and disposes of it afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void PlayingAClipStopsTheOtherAndStoppingPutsTheRestPoseBack()
    {
        var obj = new SceneObject("Dancer");
        // A rest position away from the origin, so that restoring it can be told from merely
        // zeroing the transform.
        obj.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var anim = obj.AddComponent<Animation>(a =>
        {
            a.clips.Add(AnimationClip.Bob("bob", 0.5f, 1f));
            a.clips.Add(AnimationClip.Spin("spin", 4f));
        });
        obj.AddComponent<AnimationController>().PlayAnimation("bob");
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, obj.Transform.LocalPosition.Y, 2);
        anim.Play("spin");
        Assert.Equal("spin", anim.Playing);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y, 3); // back from the bob before the spin starts
        host.StepSeconds(1f);
        // The spin takes 4 s a turn, so one second gives 360 / 4 = 90 degrees.
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 0);
        anim.Stop();
        Assert.Equal(new Vector3(1f, 0f, 0f), obj.Transform.LocalPosition);
        // An unknown name leaves nothing playing and does not throw.
        anim.Play("nope");
        Assert.Null(anim.Playing);
    }

    [Fact]
    public void TheStagePicksTheStateClipAndATriggerPlaysOnceThenTheStateReturns()
    {
        var obj = new SceneObject("Dancer");
        var animator = obj.AddComponent<Animator>(a =>
        {
            a.stateParameter = "stage";
            // The stage value is an index into this list: 0 is idle and 1 is dance, so the order
            // of the two lines matters.
            a.states.Add(AnimationClip.Still("idle"));
            a.states.Add(AnimationClip.Sway("dance", 20f, 1f));
            a.triggered.Add(new AnimationClip("wave", 0.5f, false, t => (Vector3.Zero, new Vector3(0f, 0f, 40f * t))));
        });
        var control = obj.AddComponent<AnimatorController>();
        host.Step();
        Assert.Equal("idle", animator.Current);
        control.SetStage(1);
        host.Step();
        Assert.Equal("dance", animator.Current);
        control.InvokeTrigger("wave");
        host.StepSeconds(0.3f);
        Assert.Equal("wave", animator.Current);
        // 0.3 + 0.4 = 0.7 s, past the 0.5 s of the wave, so the animator is back on the clip of
        // stage 1 without being told again.
        host.StepSeconds(0.4f);
        Assert.Equal("dance", animator.Current);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void IdleStatesAreDrawnBelowTheirCountAndChangeEveryDuration(int maxStates)
    {
        var obj = new SceneObject("Passer");
        var animator = obj.AddComponent<Animator>();
        obj.AddComponent<RandomIdleAnimationController>(r =>
        {
            r.maxStates = maxStates;
            r.duration = 0.5f;
        });
        var seen = new HashSet<int>();
        // Each pass lasts one duration, giving about 40 draws. If they are even and independent,
        // the chance of missing one of three states is about 3 * (2/3)^40, under one in a million.
        for (int i = 0; i < 40; i++)
        {
            host.StepSeconds(0.5f);
            seen.Add(animator.GetInteger("state"));
        }
        // maxStates itself is out of range: with 3 the states are 0, 1 and 2, and with 1 only 0 is
        // left.
        Assert.All(seen, s => Assert.InRange(s, 0, maxStates - 1));
        Assert.Equal(maxStates, seen.Count);
    }

    [Fact]
    public void AWalkerOnAPathTellsItsAnimatorItsPaceAndNothingOnceHeld()
    {
        var obj = new SceneObject("Walker");
        var path = new SceneObject("Path").AddComponent<SplinePath>();
        // The first leg is 50 long, so after one second at 1.4 the walker is still on the
        // straight, well before the corner.
        path.Points.AddRange(new[] { Vector3.Zero, new Vector3(0f, 0f, 50f), new Vector3(50f, 0f, 50f) });
        var mover = obj.AddComponent<PathMover>(m =>
        {
            m.Path = path;
            m.Speed = 1.4f;
        });
        var animator = obj.AddComponent<Animator>();
        obj.AddComponent<AnimatorSplineMove>();
        host.StepSeconds(1f);
        Assert.Equal(1.4f, animator.GetFloat("speed"), 3);
        // Holding the mover leaves its Speed setting alone, yet the animator must read exactly
        // zero one step later.
        mover.Held = true;
        host.Step();
        Assert.Equal(0f, animator.GetFloat("speed"));
    }
}
