using Orvik.Platform.Engine;

namespace Orvik.Game.Online;

/// <summary>Keeps its object's readable side turned to <see cref="lookTransform"/> (a name tag to the camera), upright.</summary>
public class BillboardCanvas : Behaviour
{
    public Transform? lookTransform;

    protected override void OnAfterUpdate()
    {
        if (lookTransform == null || lookTransform.IsDestroyed) return;
        // World text reads from its -Z side: point +Z away from the viewer, on the ground plane so it stays upright.
        var away = Transform.Position - lookTransform.Position;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(away);
    }
}
