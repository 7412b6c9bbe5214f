/*
 * Splits the base zone's entries and exits in two: a listed collider raises the excluded events,
 * any other goes through the base class to the ordinary ones.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Missions;

/// <summary>A <see cref="TriggerInvoker"/> that reports some colliders (its own parts, say) through events of their own.</summary>
public class TriggerInvoker2 : TriggerInvoker
{
    public List<Collider?> excludeChildrens = new();

    public readonly BoundEvent enterExcluded = new();
    public readonly BoundEvent stayExcluded = new();
    public readonly BoundEvent exitExcluded = new();

    /// <summary>
    /// Counting per body would report only a body's first collider in and last out, hiding whether
    /// a listed part was among them; with it off, each collider is reported and sorted on its own.
    /// </summary>
    public TriggerInvoker2() => oncePerBody = false;

    protected override void OnEntry(Collider other)
    {
        // The excluded event skips the tag and layer filter, which is applied only on the base
        // path.
        if (IsExcluded(other)) enterExcluded.Invoke();
        else base.OnEntry(other);
    }

    protected override void OnStay(Collider other) { }

    protected override void OnExit(Collider other)
    {
        if (IsExcluded(other)) exitExcluded.Invoke();
        else base.OnExit(other);
    }

    private bool IsExcluded(Collider other)
    {
        foreach (var c in excludeChildrens)
        {
            // Matches the very same collider object, so other colliders on that body are not
            // excluded, and empty entries match nothing.
            if (ReferenceEquals(c, other)) return true;
        }
        return false;
    }
}
