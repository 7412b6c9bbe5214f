namespace Orvik.Protocol;

/// <summary>
/// View id ranges: ids below <see cref="ProtocolLimits.ViewIdsPerActor"/> are scene views owned by the
/// master client; every other id belongs to the actor it was cut from (actor * 1000 + n).
/// </summary>
public static class ViewIds
{
    public static bool IsSceneView(int viewId) => viewId is > 0 and < ProtocolLimits.ViewIdsPerActor;

    public static int ActorOf(int viewId) => viewId / ProtocolLimits.ViewIdsPerActor;

    public static int Make(int actor, int n) => actor * ProtocolLimits.ViewIdsPerActor + n;

    /// <summary>True when <paramref name="viewId"/> lies in the instantiation range of <paramref name="actor"/>.</summary>
    public static bool IsInRangeOf(int viewId, int actor)
    {
        if (actor <= 0 || viewId <= 0) return false;
        var n = viewId % ProtocolLimits.ViewIdsPerActor;
        return ActorOf(viewId) == actor && n is >= 1 and <= ProtocolLimits.MaxViewsPerActor;
    }
}
