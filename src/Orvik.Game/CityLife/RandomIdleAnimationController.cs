/*
 * A looping routine sets a random integer on the animator, then waits; disabling stops it and
 * clears the handle, which lets the next enable start a fresh one.
 */
using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>Picks a random idle state for the animator every <see cref="duration"/> seconds (a passer-by shifting about).</summary>
public sealed class RandomIdleAnimationController : Behaviour
{
    public string animatorTag = "state";
    public float duration = 5f;
    public int maxStates = 1;

    private Routine? routine;

    protected override void OnStart() => routine = StartRoutine(Idle());

    protected override void OnDisable()
    {
        StopRoutine(routine);
        routine = null;
    }

    protected override void OnEnable()
    {
        // Until Idle has first run, started is false and the launch is left to OnStart.
        if (routine == null && started) routine = StartRoutine(Idle());
    }

    private bool started;

    private IEnumerator Idle()
    {
        started = true;
        var random = SceneObject.World.GetSystem<WorldRandom>();
        // Built once per run, so a changed duration applies only after a disable and enable.
        var wait = new WaitSeconds(duration);
        while (true)
        {
            // With maxStates 3 the pick is 0 to 2; zero or less gives 0.
            GetComponent<Animator>()?.SetInteger(animatorTag, random.Next(0, Math.Max(1, maxStates)));
            yield return wait;
        }
    }
}
