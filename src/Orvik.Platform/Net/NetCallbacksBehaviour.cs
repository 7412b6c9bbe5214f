using Orvik.Platform.Engine;
using Orvik.Protocol;

namespace Orvik.Platform.Net;

/// <summary>
/// The networking service's callback component: while it is on, the callbacks of its world's
/// <see cref="NetworkService"/> reach its virtual methods, on the main thread, during the frame's service.
/// Derived classes that override <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base, or they hear nothing.
/// <para>
/// How a disconnect is reported: a disconnect the local client asked for (<see cref="DisconnectCause.ClientClosed"/>)
/// raises only <see cref="OnDisconnected"/>. Every other cause — the server could not be reached, timed out, shut
/// down, refused us or kicked us — is a failed connection: <see cref="OnConnectionFail"/> first, then
/// <see cref="OnDisconnected"/> with the same cause.
/// </para>
/// </summary>
public abstract class NetCallbacksBehaviour : Behaviour
{
    private RoomClient? subscribed;

    /// <summary>The service of this component's world (created on first use).</summary>
    public NetworkService Network => SceneObject.World.GetSystem<NetworkService>();

    /// <summary>The networked object this component belongs to, when it has one; set by whoever spawns or registers the object.</summary>
    public NetView? View { get; set; }

    /// <summary>True for the causes reported through <see cref="OnConnectionFail"/>.</summary>
    public static bool IsConnectionFailure(DisconnectCause cause) => cause is not (DisconnectCause.ClientClosed or DisconnectCause.None);

    protected internal override void OnEnable() => Subscribe(Network.Client);

    protected internal override void OnDisable() => Unsubscribe();

    public virtual void OnConnectedToMaster() { }

    public virtual void OnJoinedLobby() { }

    public virtual void OnJoinedRoom() { }

    /// <summary>The room was left; <see cref="OnConnectedToMaster"/> follows.</summary>
    public virtual void OnLeftRoom() { }

    public virtual void OnJoinRandomFailed(ErrorCode code, string message) { }

    public virtual void OnCreateRoomFailed(ErrorCode code, string message) { }

    public virtual void OnJoinRoomFailed(ErrorCode code, string message) { }

    public virtual void OnPlayerEnteredRoom(NetPlayer player) { }

    public virtual void OnPlayerLeftRoom(NetPlayer player) { }

    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }

    public virtual void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) { }

    public virtual void OnPlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed) { }

    /// <summary>The connection failed or was lost; <see cref="OnDisconnected"/> follows.</summary>
    public virtual void OnConnectionFail(DisconnectCause cause) { }

    public virtual void OnDisconnected(DisconnectCause cause) { }

    private void Subscribe(RoomClient client)
    {
        if (subscribed == client) return;
        Unsubscribe();
        subscribed = client;
        client.ConnectedToMaster += HandleConnectedToMaster;
        client.JoinedLobby += HandleJoinedLobby;
        client.JoinedRoom += HandleJoinedRoom;
        client.LeftRoom += HandleLeftRoom;
        client.JoinRandomFailed += HandleJoinRandomFailed;
        client.CreateRoomFailed += HandleCreateRoomFailed;
        client.JoinRoomFailed += HandleJoinRoomFailed;
        client.PlayerEntered += HandlePlayerEntered;
        client.PlayerLeft += HandlePlayerLeft;
        client.MasterClientSwitched += HandleMasterClientSwitched;
        client.RoomPropertiesChanged += HandleRoomPropertiesChanged;
        client.PlayerPropertiesChanged += HandlePlayerPropertiesChanged;
        client.Disconnected += HandleDisconnected;
    }

    private void Unsubscribe()
    {
        if (subscribed is not { } client) return;
        subscribed = null;
        client.ConnectedToMaster -= HandleConnectedToMaster;
        client.JoinedLobby -= HandleJoinedLobby;
        client.JoinedRoom -= HandleJoinedRoom;
        client.LeftRoom -= HandleLeftRoom;
        client.JoinRandomFailed -= HandleJoinRandomFailed;
        client.CreateRoomFailed -= HandleCreateRoomFailed;
        client.JoinRoomFailed -= HandleJoinRoomFailed;
        client.PlayerEntered -= HandlePlayerEntered;
        client.PlayerLeft -= HandlePlayerLeft;
        client.MasterClientSwitched -= HandleMasterClientSwitched;
        client.RoomPropertiesChanged -= HandleRoomPropertiesChanged;
        client.PlayerPropertiesChanged -= HandlePlayerPropertiesChanged;
        client.Disconnected -= HandleDisconnected;
    }

    // The client raises from a snapshot of its handlers: one turned off by an earlier handler of the same
    // callback must not hear it any more.
    private void HandleConnectedToMaster()
    {
        if (IsActiveAndEnabled) OnConnectedToMaster();
    }

    private void HandleJoinedLobby()
    {
        if (IsActiveAndEnabled) OnJoinedLobby();
    }

    private void HandleJoinedRoom()
    {
        if (IsActiveAndEnabled) OnJoinedRoom();
    }

    private void HandleLeftRoom()
    {
        if (IsActiveAndEnabled) OnLeftRoom();
    }

    private void HandleJoinRandomFailed(ErrorCode code, string message)
    {
        if (IsActiveAndEnabled) OnJoinRandomFailed(code, message);
    }

    private void HandleCreateRoomFailed(ErrorCode code, string message)
    {
        if (IsActiveAndEnabled) OnCreateRoomFailed(code, message);
    }

    private void HandleJoinRoomFailed(ErrorCode code, string message)
    {
        if (IsActiveAndEnabled) OnJoinRoomFailed(code, message);
    }

    private void HandlePlayerEntered(NetPlayer player)
    {
        if (IsActiveAndEnabled) OnPlayerEnteredRoom(player);
    }

    private void HandlePlayerLeft(NetPlayer player)
    {
        if (IsActiveAndEnabled) OnPlayerLeftRoom(player);
    }

    private void HandleMasterClientSwitched(NetPlayer newMaster)
    {
        if (IsActiveAndEnabled) OnMasterClientSwitched(newMaster);
    }

    private void HandleRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
    {
        if (IsActiveAndEnabled) OnRoomPropertiesChanged(changed);
    }

    private void HandlePlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (IsActiveAndEnabled) OnPlayerPropertiesChanged(player, changed);
    }

    private void HandleDisconnected(DisconnectCause cause)
    {
        if (!IsActiveAndEnabled) return;
        if (IsConnectionFailure(cause))
        {
            // A failing handler must not also cost the component its disconnect.
            try { OnConnectionFail(cause); }
            catch (Exception e) { Log.Error(Name + " : OnConnectionFail failed: " + e); }
            if (!IsActiveAndEnabled) return;
        }
        OnDisconnected(cause);
    }
}
