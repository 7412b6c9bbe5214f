using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>Turns to face along the way from its reference point to <see cref="lookTransform"/>, after every frame.</summary>
public sealed class BillboardObject : Behaviour
{
    public bool useCustomTransform;
    public Transform? customTransform;
    public Transform? lookTransform;
    public bool freezeX;
    public bool freezeY;
    public bool freezeZ;

    protected override void OnAfterUpdate()
    {
        var reference = useCustomTransform ? customTransform : Transform;
        if (lookTransform == null || reference == null) return;
        var v = lookTransform.Position - reference.Position;
        if (v.LengthSquared() > float.Epsilon) Transform.Rotation = MathUtil.LookRotation(v);
    }
}
