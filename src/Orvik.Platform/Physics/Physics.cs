using System.Numerics;
using Orvik.Platform.Engine;

namespace Orvik.Platform.Physics;

/// <summary>
/// Queries against the current world's physics. Layer masks select colliders by their object's layer;
/// triggers are reported unless <see cref="QueryTriggers.Ignore"/> is passed.
/// </summary>
public static class Physics
{
    private static PhysicsWorld? Sim => PhysicsWorld.Current;

    public static Vector3 Gravity
    {
        get => Sim?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            if (Sim is { } s) s.Gravity = value;
        }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Include) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Include)
    {
        hit = default;
        return Sim?.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    /// <summary>All hits along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Include) =>
        Sim?.RaycastAll(origin, direction, maxDistance, layerMask, triggers) ?? Array.Empty<RaycastHit>();

    /// <summary>True when anything blocks the straight line between two points.</summary>
    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = -1, QueryTriggers triggers = QueryTriggers.Include)
    {
        var d = to - from;
        float len = d.Length();
        hit = default;
        return len > 1e-6f && Raycast(from, d, out hit, len, layerMask, triggers);
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.Include) =>
        Sim?.OverlapSphere(center, radius, layerMask, triggers) ?? Array.Empty<Collider>();

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Include)
    {
        hit = default;
        return Sim?.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    /// <summary>Sweeps an upright capsule centred at <paramref name="center"/>; <paramref name="height"/> includes the caps.</summary>
    public static bool CapsuleCast(Vector3 center, float radius, float height, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.Include)
    {
        hit = default;
        return Sim?.CapsuleCast(center, radius, height, direction, out hit, maxDistance, layerMask, triggers) ?? false;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        Sim?.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Sim?.GetIgnoreLayerCollision(layerA, layerB) ?? false;

    /// <summary>Everything except the named layers, for masks such as "all but the car itself".</summary>
    public static int AllLayersExcept(params int[] layers) => ~LayerMask.Of(layers).Value;
}
