using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Props;

/// <summary>Strips the colliders from its children when it starts (a decorative copy of a solid thing).</summary>
public sealed class ColliderDeletor : Behaviour
{
    protected override void OnStart()
    {
        foreach (var c in GetComponentsInChildren<Collider>(true)) World.Destroy(c);
    }
}
