/*
 * Show starts a slide at once, or after a delay when hiding; Begin records its ends and start
 * time, and OnUpdate places the panel from elapsed real time until it arrives. The object stays
 * active after sliding away.
 */
using System.Collections;
using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.UI;

/// <summary>A panel that slides down into place from 60 units above, and back up when told to hide.</summary>
public class TranslatingPanel : Behaviour
{
    private static readonly Vector3 Up = new(0f, 60f, 0f);

    public bool movingImmediatly;
    public float delayBeforeHide;
    public float speed = 100f;

    public Vector3 start;
    public Vector3 end;
    public float startTime;
    public float journeyLength = 60f;
    public bool isMoving;

    private Routine? hiding;

    protected override void OnEnable()
    {
        if (movingImmediatly) Show(true);
    }

    public void Show(bool show)
    {
        // Cancels a hide still waiting out its delay, which would otherwise slide the panel away
        // after a newer Show(true).
        StopRoutine(hiding);
        hiding = null;
        if (show) Begin(Up, Vector3.Zero);
        else if (IsActiveAndEnabled) hiding = StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(delayBeforeHide);
        hiding = null;
        Begin(Vector3.Zero, Up);
    }

    private void Begin(Vector3 from, Vector3 to)
    {
        start = from;
        end = to;
        startTime = Time.RealTime;
        // Must equal the length of Up, or speed stops meaning units per second.
        journeyLength = 60f;
        isMoving = true;
        Transform.LocalPosition = from;
    }

    protected override void OnUpdate()
    {
        if (!isMoving) return;
        // At speed 100 the 60 units take 0.6 s, so 0.3 s in the fraction is 0.5.
        float fraction = MathUtil.Clamp01((Time.RealTime - startTime) * speed / journeyLength);
        Transform.LocalPosition = fraction >= 1f ? end : Vector3.Lerp(start, end, fraction);
        if (Vector3.DistanceSquared(Transform.LocalPosition, end) >= 1e-10f) return;
        Transform.LocalPosition = end;
        isMoving = false;
    }
}
