using Orvik.Platform.Engine;

namespace Orvik.Game.Props;

/// <summary>Several sensors as one: collided when every detector among its children is (also when there are none).</summary>
public sealed class ColliderGroup : Behaviour
{
    public CollisionDetector[] detectors = Array.Empty<CollisionDetector>();

    protected override void OnEnable() => detectors = GetComponentsInChildren<CollisionDetector>();

    // A group enabled as its scene comes up may be enabled before its children count as active: look again.
    protected override void OnStart() => detectors = GetComponentsInChildren<CollisionDetector>();

    public bool IsCollided
    {
        get
        {
            foreach (var d in detectors)
            {
                if (d != null && !d.IsCollided) return false;
            }
            return true;
        }
    }
}
