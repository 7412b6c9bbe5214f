using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Game.CityLife;

/// <summary>A stored open pose for an <see cref="InteractiveTransform"/>.</summary>
public sealed class InteractiveTransformHolder : Behaviour
{
    public Vector3 position;
    public Vector3 rotation;
    public InteractiveTransform? parentTransform;
}
