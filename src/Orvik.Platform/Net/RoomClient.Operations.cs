using System.Numerics;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Platform.Net;

// The operations the game calls. Each checks what the server would check, logs a warning and returns
// false (or null) instead of sending what the server would refuse.
public sealed partial class RoomClient
{
    private static readonly IReadOnlyDictionary<string, object?> NoProperties = new Dictionary<string, object?>();

    /// <summary>Enters a lobby (the random-matching kind: no room lists); <see cref="JoinedLobby"/> follows.</summary>
    public bool JoinLobby(string lobby = "")
    {
        if (State != ClientState.ConnectedToMaster) return Refuse($"JoinLobby ignored: the client is {State}.");
        if (lobby.Length > ProtocolLimits.MaxLobbyNameLength) return Refuse("JoinLobby ignored: lobby name too long.");
        if (!SendReliable(new JoinLobbyMessage(lobby))) return false;
        LobbyName = lobby;
        return true;
    }

    /// <summary>
    /// Joins the oldest open, visible room of the lobby whose lobby-visible properties equal
    /// <paramref name="expectedProperties"/> and, unless <paramref name="expectedMaxPlayers"/> is 0, whose size
    /// equals it. <see cref="JoinedRoom"/> or <see cref="JoinRandomFailed"/> follows.
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, byte expectedMaxPlayers, string? lobby = null)
    {
        if (State != ClientState.ConnectedToMaster) return Refuse($"JoinRandomRoom ignored: the client is {State}.");
        expectedProperties ??= NoProperties;
        if (!NetValueCodec.IsSupportedTable(expectedProperties, ProtocolLimits.MaxLobbyKeys, out var reason))
            return Refuse("JoinRandomRoom ignored: " + reason);
        lobby ??= LobbyName ?? "";
        if (lobby.Length > ProtocolLimits.MaxLobbyNameLength) return Refuse("JoinRandomRoom ignored: lobby name too long.");
        if (!SendReliable(new JoinRandomRoomMessage(lobby, Copy(expectedProperties), expectedMaxPlayers))) return false;
        BeginJoining();
        return true;
    }

    /// <summary>Creates a room and enters it as its master; a null or empty name lets the server choose one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null, string? lobby = null)
    {
        if (State != ClientState.ConnectedToMaster) return Refuse($"CreateRoom ignored: the client is {State}.");
        options ??= new RoomOptions();
        var properties = options.CustomRoomProperties ?? NoProperties;
        var keys = options.CustomRoomPropertiesForLobby ?? Array.Empty<string>();
        if (name is { Length: > ProtocolLimits.MaxRoomNameLength }) return Refuse("CreateRoom ignored: room name too long.");
        if (!NetValueCodec.IsSupportedTable(properties, ProtocolLimits.MaxRoomProperties, out var reason) || properties.Values.Any(v => v is null))
            return Refuse("CreateRoom ignored: " + (reason ?? "room properties may not be null"));
        if (NetValueCodec.EncodedSize(properties) > ProtocolLimits.MaxRoomTableBytes)
            return Refuse($"CreateRoom ignored: room properties exceed {ProtocolLimits.MaxRoomTableBytes} bytes.");
        if (keys.Count > ProtocolLimits.MaxLobbyKeys || keys.Any(k => string.IsNullOrEmpty(k) || k.Length > ProtocolLimits.MaxPropertyKeyLength) ||
            keys.Distinct(StringComparer.Ordinal).Count() != keys.Count)
            return Refuse("CreateRoom ignored: bad lobby property keys.");
        lobby ??= LobbyName ?? "";
        if (lobby.Length > ProtocolLimits.MaxLobbyNameLength) return Refuse("CreateRoom ignored: lobby name too long.");
        var message = new CreateRoomMessage(string.IsNullOrEmpty(name) ? null : name, lobby, options.MaxPlayers, options.IsOpen,
            options.IsVisible, Copy(properties), keys.ToArray());
        if (!SendReliable(message)) return false;
        BeginJoining();
        return true;
    }

    public bool JoinRoom(string name)
    {
        if (State != ClientState.ConnectedToMaster) return Refuse($"JoinRoom ignored: the client is {State}.");
        if (name.Length is 0 or > ProtocolLimits.MaxRoomNameLength) return Refuse("JoinRoom ignored: bad room name.");
        if (!SendReliable(new JoinRoomMessage(name))) return false;
        BeginJoining();
        return true;
    }

    /// <summary>Leaves the room; <see cref="LeftRoom"/> and then <see cref="ConnectedToMaster"/> follow.</summary>
    public bool LeaveRoom()
    {
        if (State != ClientState.Joined) return Refuse($"LeaveRoom ignored: the client is {State}.");
        if (!SendReliable(new LeaveRoomMessage())) return false;
        State = ClientState.Leaving;
        return true;
    }

    /// <summary>
    /// Master client only: merges <paramref name="properties"/> into the room's (a null value removes a key)
    /// and changes the flags that are given. Applied locally at once; the others get the change.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?>? properties, bool? isOpen = null, bool? isVisible = null)
    {
        if (State != ClientState.Joined || CurrentRoom is not { } room) return Refuse($"SetRoomProperties ignored: the client is {State}.");
        if (!IsMasterClient) return Refuse("SetRoomProperties ignored: only the master client changes the room.");
        properties ??= NoProperties;
        if (!NetValueCodec.IsSupportedTable(properties, ProtocolLimits.MaxRoomProperties, out var reason))
            return Refuse("SetRoomProperties ignored: " + reason);
        var delta = Copy(properties);
        if (!FitsAfterMerge(room.Properties, delta, ProtocolLimits.MaxRoomProperties, ProtocolLimits.MaxRoomTableBytes))
            return Refuse($"SetRoomProperties ignored: the room table would exceed {ProtocolLimits.MaxRoomProperties} keys or {ProtocolLimits.MaxRoomTableBytes} bytes.");
        if (!SendReliable(new SetRoomPropertiesMessage(delta, isOpen, isVisible))) return false;
        Merge(room.Properties, delta);
        if (isOpen is { } open) room.IsOpen = open;
        if (isVisible is { } visible) room.IsVisible = visible;
        if (delta.Count > 0) localEvents.Enqueue(() => Raise(RoomPropertiesChanged, delta, nameof(RoomPropertiesChanged)));
        return true;
    }

    /// <summary>
    /// Merges into the local player's properties (a null value removes a key). Allowed before connecting:
    /// the service then receives the whole table as soon as it is reached, and keeps it for every room.
    /// </summary>
    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!NetValueCodec.IsSupportedTable(properties, ProtocolLimits.MaxPlayerProperties, out var reason))
            return Refuse("SetPlayerProperties ignored: " + reason);
        var delta = Copy(properties);
        if (!FitsAfterMerge(LocalPlayer.Properties, delta, ProtocolLimits.MaxPlayerProperties, ProtocolLimits.MaxPlayerTableBytes))
            return Refuse($"SetPlayerProperties ignored: the table would exceed {ProtocolLimits.MaxPlayerProperties} keys or {ProtocolLimits.MaxPlayerTableBytes} bytes.");
        if (welcomed && !SendReliable(new SetPlayerPropertiesMessage(delta))) return false;
        Merge(LocalPlayer.Properties, delta);
        localEvents.Enqueue(() => Raise(PlayerPropertiesChanged, LocalPlayer, delta, nameof(PlayerPropertiesChanged)));
        return true;
    }

    /// <summary>Remote call of <paramref name="method"/> on a view. With <see cref="RpcTarget.All"/> this client runs it at its next service.</summary>
    public bool Rpc(int viewId, string method, RpcTarget target, params object?[]? args) =>
        SendRpc(viewId, method, target, 0, buffered: false, args);

    /// <summary>Like <see cref="Rpc"/>, and players who join later get it too, as long as this client stays in the room.</summary>
    public bool RpcBuffered(int viewId, string method, RpcTarget target, params object?[]? args)
    {
        if (target is RpcTarget.Player or RpcTarget.MasterClient) return Refuse("RpcBuffered ignored: only calls to all or others are buffered.");
        return SendRpc(viewId, method, target, 0, buffered: true, args);
    }

    public bool RpcToPlayer(int viewId, string method, int actorNumber, params object?[]? args) =>
        SendRpc(viewId, method, RpcTarget.Player, actorNumber, buffered: false, args);

    private bool SendRpc(int viewId, string method, RpcTarget target, int targetActor, bool buffered, object?[]? args)
    {
        if (State != ClientState.Joined) return Refuse($"Rpc '{method}' ignored: the client is {State}.");
        if (viewId <= 0) return Refuse($"Rpc '{method}' ignored: view id {viewId}.");
        if (method.Length is 0 or > ProtocolLimits.MaxMethodNameLength) return Refuse("Rpc ignored: bad method name.");
        args ??= Array.Empty<object?>();
        if (!CheckValues(args, out var reason)) return Refuse($"Rpc '{method}' ignored: {reason}");
        if (!SendReliable(new RpcMessage(viewId, method, target, targetActor, buffered, args))) return false;
        if (target == RpcTarget.All)
        {
            var call = new RpcCall(viewId, views.GetValueOrDefault(viewId), method, args, LocalPlayer, LocalPlayer.ActorNumber, ServerTimeMs);
            localEvents.Enqueue(() => Raise(RpcReceived, call, nameof(RpcReceived)));
        }
        return true;
    }

    /// <summary>
    /// Creates a networked object owned by this client and returns its view at once; every other client in
    /// the room, and every later joiner while this client stays, gets it with the same data.
    /// </summary>
    public NetView? Instantiate(string prefabName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null)
    {
        if (State != ClientState.Joined) { Refuse($"Instantiate ignored: the client is {State}."); return null; }
        if (prefabName.Length is 0 or > ProtocolLimits.MaxPrefabNameLength) { Refuse("Instantiate ignored: bad prefab name."); return null; }
        if (data != null && !CheckValues(data, out var reason)) { Refuse("Instantiate ignored: " + reason); return null; }
        var actor = LocalPlayer.ActorNumber;
        var viewId = 0;
        for (var tries = 0; tries < ProtocolLimits.MaxViewsPerActor && viewId == 0; tries++)
        {
            var candidate = ViewIds.Make(actor, nextViewSuffix);
            nextViewSuffix = nextViewSuffix % ProtocolLimits.MaxViewsPerActor + 1;
            if (!views.ContainsKey(candidate)) viewId = candidate;
        }
        if (viewId == 0) { Refuse($"Instantiate ignored: all {ProtocolLimits.MaxViewsPerActor} view ids are in use."); return null; }
        if (!SendReliable(new InstantiateMessage(viewId, prefabName, group, position, rotation, data))) return null;
        var info = new InstantiationInfo(LocalPlayer, actor, viewId, ServerTimeMs);
        var view = new NetView(this, viewId, prefabName, position, rotation, group, data, info);
        views[viewId] = view;
        localEvents.Enqueue(() => Raise(Instantiated, view, nameof(Instantiated)));
        return view;
    }

    /// <summary>Destroys a networked object this client owns, here and everywhere.</summary>
    public bool Destroy(NetView view)
    {
        if (State != ClientState.Joined) return Refuse($"Destroy ignored: the client is {State}.");
        if (view.IsSceneView || !view.IsMine || !views.ContainsKey(view.ViewId)) return Refuse($"Destroy ignored: {view} is not this client's.");
        if (!SendReliable(new DestroyMessage(view.ViewId))) return false;
        views.Remove(view.ViewId);
        localEvents.Enqueue(() => Raise(Destroyed, view, nameof(Destroyed)));
        return true;
    }

    /// <summary>
    /// A view for a scene object (id 1..999), owned by whoever is master client. It stays registered across
    /// rooms until <see cref="UnregisterSceneView"/> (the scene object's lifetime, not the room's).
    /// </summary>
    public NetView? RegisterSceneView(int viewId)
    {
        if (!ViewIds.IsSceneView(viewId)) { Refuse($"RegisterSceneView ignored: {viewId} is not a scene view id."); return null; }
        if (views.TryGetValue(viewId, out var existing)) return existing;
        var view = new NetView(this, viewId, null, Vector3.Zero, Quaternion.Identity, 0, null, null);
        views[viewId] = view;
        return view;
    }

    public bool UnregisterSceneView(int viewId) => ViewIds.IsSceneView(viewId) && views.Remove(viewId);

    private void BeginJoining()
    {
        // Still the request just sent: kept to repeat it should the server move us to another shard.
        joinRequest = scratch.WrittenSpan.ToArray();
        pendingMembers.Clear();
        State = ClientState.Joining;
    }

    private static bool CheckValues(object?[] values, out string? reason)
    {
        reason = null;
        if (values.Length > ProtocolLimits.MaxArguments)
        {
            reason = $"more than {ProtocolLimits.MaxArguments} values";
            return false;
        }
        foreach (var v in values)
            if (!NetValueCodec.IsSupported(v, out reason)) return false;
        return true;
    }

    private static Dictionary<string, object?> Copy(IReadOnlyDictionary<string, object?> table) => new(table, StringComparer.Ordinal);

    /// <summary>The server's limits, checked here so that the local table never shows what the others will not see.</summary>
    private static bool FitsAfterMerge(Dictionary<string, object?> current, Dictionary<string, object?> delta, int maxKeys, int maxBytes)
    {
        var merged = Copy(current);
        Merge(merged, delta);
        return merged.Count <= maxKeys && NetValueCodec.EncodedSize(merged) <= maxBytes;
    }

    private static void Merge(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> delta)
    {
        foreach (var (key, value) in delta)
        {
            if (value is null) target.Remove(key);
            else target[key] = value;
        }
    }
}
