using System.Collections;
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>
/// A part that moves between a rest pose and an open pose: a door, a barrier arm, a hood. <see cref="Interact"/>
/// toggles it (ignored while it moves); <see cref="ForceTranslate"/> sends it to one end at once, turning a move back.
/// </summary>
public sealed class InteractiveTransform : Behaviour
{
    public float transactionDuration = 0.5f;
    public Vector3 targetPosition;
    public Vector3 targetRotation;
    public readonly BoundEvent interactInDefault = new();
    public readonly BoundEvent interactInTarget = new();
    public readonly BoundEvent forceInTarget = new();

    private bool inProgress;
    private Vector3 defaultPosition;
    private Vector3 defaultRotation;
    private float timer;
    private bool initialized;
    private Routine? move;

    public bool IsInDefaultPosition => timer <= 0f;

    public bool InProgress => inProgress;

    /// <summary>0 at rest, 1 fully open.</summary>
    public float Openness => transactionDuration > 0f ? Math.Clamp(timer / transactionDuration, 0f, 1f) : (timer > 0f ? 1f : 0f);

    protected override void OnEnable()
    {
        if (initialized) return;
        defaultPosition = Transform.LocalPosition;
        defaultRotation = Transform.LocalEulerAngles;
        interactInTarget.Invoke();
        initialized = true;
    }

    public void Interact()
    {
        if (inProgress) return;
        if (timer <= 0f)
        {
            interactInDefault.Invoke();
            timer = 0f;
            Move(towardsOpen: true);
        }
        else
        {
            interactInTarget.Invoke();
            timer = transactionDuration;
            Move(towardsOpen: false);
        }
    }

    public void ForceTranslate(bool toDefault)
    {
        bool atRest = timer <= 0f, atOpen = timer >= transactionDuration;
        if ((toDefault && atRest && !inProgress) || (!toDefault && atOpen && !inProgress)) return;
        if ((toDefault && atOpen) || (!toDefault && atRest))
        {
            forceInTarget.Invoke();
            timer = toDefault ? transactionDuration : 0f;
        }
        Move(towardsOpen: !toDefault);
    }

    /// <summary>Copies a stored open pose; nothing without one.</summary>
    public void SetTargetPosition(InteractiveTransformHolder? t)
    {
        if (t == null) return;
        targetPosition = t.position;
        targetRotation = t.rotation;
    }

    private void Move(bool towardsOpen)
    {
        StopRoutine(move);
        inProgress = true;
        move = StartRoutine(Moving(towardsOpen ? Time.PhysicsStep : -Time.PhysicsStep));
    }

    private IEnumerator Moving(float step)
    {
        // Stepped with the physics: a wait of one step's length would resume on whole frames and run slow.
        var wait = WaitPhysicsStep.Instance;
        while (true)
        {
            float t = transactionDuration > 0f ? Math.Clamp(timer / transactionDuration, 0f, 1f) : (step > 0f ? 1f : 0f);
            Transform.LocalPosition = defaultPosition + (targetPosition - defaultPosition) * t;
            Transform.LocalEulerAngles = defaultRotation + (targetRotation - defaultRotation) * t;
            if (timer >= 0f && timer <= transactionDuration && transactionDuration > 0f)
            {
                timer += step;
                yield return wait;
                continue;
            }
            // Past an end: settle exactly on it.
            timer = step > 0f ? transactionDuration : 0f;
            Transform.LocalPosition = step > 0f ? targetPosition : defaultPosition;
            Transform.LocalEulerAngles = step > 0f ? targetRotation : defaultRotation;
            inProgress = false;
            move = null;
            yield break;
        }
    }
}
