using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;

namespace Orvik.Game.Missions;

/// <summary>
/// A trigger volume that turns bodies entering, staying in and leaving it into bound events, for bodies with
/// a tag or on chosen layers. Missions, quests and races are started through it.
/// </summary>
public class TriggerInvoker : Behaviour
{
    public enum Type
    {
        TAG = 0,
        LAYER = 1,
    }

    public readonly BoundEvent enter = new();

    /// <summary>Raised every physics step while a matching body stays inside.</summary>
    public readonly BoundEvent stay = new();

    public readonly BoundEvent exit = new();

    public Type type = Type.TAG;
    public string tagName = Constants.PLAYER_TAG;
    public LayerMask mask = LayerMask.Everything;

    /// <summary>
    /// A car is several colliders on one body: counted as one, it enters with its first collider and leaves with
    /// its last, so a zone never sees it leave while it is still inside.
    /// </summary>
    public bool oncePerBody = true;

    /// <summary>
    /// False for a start zone that is switched back on at the end of its mission: a player still standing in it
    /// has not driven in, and must leave and come back to start again.
    /// </summary>
    public bool reportBodiesAlreadyInside = true;

    /// <summary>Physics steps after being switched on in which the volume's first overlaps arrive.</summary>
    private const long FirstOverlapSteps = 2;

    private readonly Dictionary<SceneObject, List<Collider>> inside = new();
    private long enabledAtStep = long.MinValue;

    protected override void OnEnable() => enabledAtStep = SceneObject.World.Time.PhysicsStepCount;

    public override void OnTriggerEnter(Collider other)
    {
        if (oncePerBody)
        {
            var body = BodyOf(other);
            if (!inside.TryGetValue(body, out var list)) inside[body] = list = new List<Collider>(2);
            if (list.Contains(other)) return;
            list.Add(other);
            if (list.Count > 1) return;
        }
        if (!reportBodiesAlreadyInside && SceneObject.World.Time.PhysicsStepCount - enabledAtStep <= FirstOverlapSteps) return;
        OnEntry(other);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (oncePerBody && (!inside.TryGetValue(BodyOf(other), out var list) || list.Count == 0 || list[0] != other)) return;
        OnStay(other);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (oncePerBody)
        {
            var body = BodyOf(other);
            if (!inside.TryGetValue(body, out var list) || !list.Remove(other)) return;
            if (list.Count > 0) return;
            inside.Remove(body);
        }
        OnExit(other);
    }

    /// <summary>Whatever was inside is forgotten: the volume reports it again when it is next on.</summary>
    protected override void OnDisable() => inside.Clear();

    protected virtual void OnEntry(Collider other) => InvokeIfMatches(other, enter);

    protected virtual void OnStay(Collider other) => InvokeIfMatches(other, stay);

    protected virtual void OnExit(Collider other) => InvokeIfMatches(other, exit);

    /// <summary>The filter, then the event.</summary>
    protected void InvokeIfMatches(Collider other, BoundEvent e)
    {
        if (Matches(other)) e.Invoke();
    }

    public bool Matches(Collider other)
    {
        switch (type)
        {
            case Type.LAYER:
                int layerBit = 1 << (other.SceneObject.Layer & 31);
                return (mask.Value | layerBit) == mask.Value;
            case Type.TAG:
                // The tag sits on the body: the collider's own object or the object of the body it belongs to.
                return other.SceneObject.CompareTag(tagName) || BodyOf(other).CompareTag(tagName);
            default:
                return false;
        }
    }

    protected static SceneObject BodyOf(Collider other) => other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
}
