using Orvik.Platform.AI;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>Walks an object along a path and tells its animator how fast, so a walking clip keeps pace.</summary>
public sealed class AnimatorSplineMove : Behaviour
{
    public string animationTag = "speed";

    private PathMover? mover;
    private Animator? animator;

    protected override void OnStart()
    {
        mover = GetComponent<PathMover>();
        animator = GetComponent<Animator>();
        mover?.Resume();
    }

    protected override void OnUpdate()
    {
        if (mover == null || animator == null) return;
        animator.SetFloat(animationTag, mover.IsMoving ? mover.Speed : 0f);
    }
}
