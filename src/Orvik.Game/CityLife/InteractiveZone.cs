using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.CityLife;

/// <summary>
/// A trigger that opens doors and barriers while something tagged <see cref="tagName"/> is inside it and shuts them
/// when the last one leaves.
/// </summary>
public sealed class InteractiveZone : Behaviour
{
    public List<InteractiveTransform?> parts = new();
    public string tagName = "Player";

    private readonly HashSet<Collider> inside = new();

    public int Inside => inside.Count;

    public override void OnTriggerEnter(Collider other)
    {
        if (!Tagged(other) || !inside.Add(other) || inside.Count != 1) return;
        foreach (var p in parts) p?.ForceTranslate(false);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!inside.Remove(other) || inside.Count != 0) return;
        foreach (var p in parts) p?.ForceTranslate(true);
    }

    private bool Tagged(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.Tag == tagName) return true;
        }
        return false;
    }
}
