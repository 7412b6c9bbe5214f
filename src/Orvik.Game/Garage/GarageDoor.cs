using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.Garage;

/// <summary>A garage bay's sliding door: moves between its closed pose and its open pose over <see cref="transitionTime"/>.</summary>
public class GarageDoor : Behaviour
{
    public Vector3 defaultPosition;
    public Vector3 targetPosition;
    public float transitionTime = 1.5f;

    /// <summary>Open when the level starts (the cars must be able to drive out).</summary>
    public bool startOpen;

    private float openness;
    private float goal;

    public bool IsOpen => openness >= 1f;

    public bool IsClosed => openness <= 0f;

    protected override void OnCreate()
    {
        openness = goal = startOpen ? 1f : 0f;
        Transform.LocalPosition = Vector3.Lerp(defaultPosition, targetPosition, openness);
    }

    /// <summary>Starts moving towards the open pose (true) or back to the closed one (false).</summary>
    public void ForceMove(bool open) => goal = open ? 1f : 0f;

    protected override void OnUpdate()
    {
        if (openness == goal) return;
        float step = transitionTime > 0f ? Time.DeltaTime / transitionTime : 1f;
        openness = MathUtil.MoveTowards(openness, goal, step);
        Transform.LocalPosition = Vector3.Lerp(defaultPosition, targetPosition, openness);
    }
}
