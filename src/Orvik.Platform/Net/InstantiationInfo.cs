namespace Orvik.Platform.Net;

/// <summary>Who created a networked object, as which view, and when (server time).</summary>
public sealed class InstantiationInfo
{
    internal InstantiationInfo(NetPlayer? creator, int creatorActorNumber, int viewId, long serverTimestampMs)
    {
        Creator = creator;
        CreatorActorNumber = creatorActorNumber;
        ViewId = viewId;
        ServerTimestampMs = serverTimestampMs;
    }

    /// <summary>Null only if the creator is not known to this client.</summary>
    public NetPlayer? Creator { get; }

    public int CreatorActorNumber { get; }

    public int ViewId { get; }

    public long ServerTimestampMs { get; }
}
