using System.Numerics;
using Orvik.Protocol;

namespace Orvik.Platform.Net;

/// <summary>
/// A networked object: instantiated by an owner (ids actor * 1000 + n) or a scene view (ids below 1000,
/// owned by the master client). Only the owner's copy streams state.
/// </summary>
public sealed class NetView
{
    private readonly RoomClient client;
    private readonly byte[] pending = new byte[ProtocolLimits.MaxStateBytesPerView];

    internal NetView(RoomClient client, int viewId, string? prefabName, Vector3 position, Quaternion rotation, byte group,
        object?[]? instantiationData, InstantiationInfo? info)
    {
        this.client = client;
        ViewId = viewId;
        PrefabName = prefabName;
        Position = position;
        Rotation = rotation;
        Group = group;
        InstantiationData = instantiationData;
        Info = info;
    }

    public int ViewId { get; }

    public bool IsSceneView => ViewIds.IsSceneView(ViewId);

    /// <summary>The creator, or for a scene view the current master client.</summary>
    public int OwnerActorNumber => IsSceneView ? client.CurrentRoom?.MasterClientActorNumber ?? 0 : ViewIds.ActorOf(ViewId);

    public bool IsMine => OwnerActorNumber != 0 && OwnerActorNumber == client.LocalPlayer.ActorNumber;

    /// <summary>Template name; null for scene views.</summary>
    public string? PrefabName { get; }

    /// <summary>Spawn pose.</summary>
    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    public byte Group { get; }

    public object?[]? InstantiationData { get; }

    /// <summary>Null for scene views.</summary>
    public InstantiationInfo? Info { get; }

    /// <summary>For the game layer: the scene object this view belongs to.</summary>
    public object? Tag { get; set; }

    internal bool HasPendingState { get; private set; }

    internal int PendingLength { get; private set; }

    internal ReadOnlySpan<byte> PendingState => pending.AsSpan(0, PendingLength);

    /// <summary>
    /// Stages this view's newest state; it leaves with the next send tick (newest wins). False when this
    /// client does not own the view or the state is longer than the stream allows.
    /// </summary>
    public bool SetState(ReadOnlySpan<byte> state)
    {
        if (!IsMine || state.Length > pending.Length) return false;
        state.CopyTo(pending);
        PendingLength = state.Length;
        HasPendingState = true;
        return true;
    }

    internal void ClearPending() => HasPendingState = false;

    public override string ToString() => $"view {ViewId} ({PrefabName ?? "scene"}) of #{OwnerActorNumber}";
}
