/*
 * Each frame, after the updates, aims the rectangle found at creation along the line from a
 * reference point to the look target.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.CityLife;

/// <summary>Like <see cref="BillboardObject"/>, for an interface rectangle: its local rotation follows the look.</summary>
public sealed class CanvasBillboard : Behaviour
{
    public bool useCustomTransform;
    public Transform? customTransform;
    public Transform? lookTransform;
    public bool freezeX;
    public bool freezeY;
    public bool freezeZ;

    private RectTransform? rect;

    protected override void OnCreate() => rect = GetComponent<RectTransform>();

    protected override void OnAfterUpdate()
    {
        // A custom reference left null stops the turning; it doesn't fall back to this object's
        // own transform.
        var reference = useCustomTransform ? customTransform : Transform;
        if (lookTransform == null || reference == null || rect == null) return;
        var v = lookTransform.Position - reference.Position;
        // Coinciding points give no direction, so the last rotation stays.
        if (v.LengthSquared() > float.Epsilon) rect.Transform.LocalRotation = MathUtil.LookRotation(v);
    }
}
