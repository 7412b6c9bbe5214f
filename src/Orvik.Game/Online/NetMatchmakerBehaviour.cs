using Orvik.Platform.Engine;
using Orvik.Platform.Net;
using Orvik.Protocol;

namespace Orvik.Game.Online;

/// <summary>
/// Base of the online controllers: connects, finds or creates a room of the wanted type, map and size, and turns
/// the service's callbacks into one stream of <see cref="MatchmakerEventType"/> events for
/// <see cref="OnMatchmakerEvent(MatchmakerEventType, object?)"/>. It only reports; the controllers decide.
/// </summary>
public class NetMatchmakerBehaviour : NetCallbacksBehaviour
{
    private const string EmptyTempStateMessage = "Failed to join room. Empty temp state! Exit matchmaker.";

    // The one request under way; idle is (UNDEFINED, "map_undefined", 0).
    private RoomType tempRoomType = RoomType.UNDEFINED;
    private string tempRoomMap = NetMatchmaker.MAP_PROPERTY_UNDEFINED;
    private byte tempMaxPlayers;

    /// <summary>
    /// The event hook. <paramref name="arg"/> is the <see cref="NetPlayer"/> for PLAYER_CONNECTED and
    /// PLAYER_DISCONNECTED, the <see cref="DisconnectCause"/> for CONNECTION_LOST, null otherwise.
    /// Overrides call the base first.
    /// </summary>
    public virtual void OnMatchmakerEvent(MatchmakerEventType e, object? arg)
    {
    }

    /// <summary>The map argument is not used: free ride rooms have no map.</summary>
    public virtual void JoinFreeRide(string mapId) =>
        JoinRace(RoomType.FREE_RIDE, NetMatchmaker.MAP_PROPERTY_UNDEFINED, NetMatchmaker.FREE_RIDE_PLAYERS_COUNT);

    /// <summary>
    /// Joins a random room with exactly this type, map and size; creates one when there is none. In a room it
    /// only leaves (SWITCH_ROOM_STARTED): the CONNECTED that follows must call this again.
    /// </summary>
    public virtual void JoinRace(RoomType type, string mapId, byte maxPlayers)
    {
        Log.Info("Joining race " + type + " map " + mapId);
        SetRequest(type, mapId, maxPlayers);
        var client = Network.Client;
        if (client.CurrentRoom != null)
        {
            OnMatchmakerEvent(MatchmakerEventType.SWITCH_ROOM_STARTED);
            client.LeaveRoom();
            return;
        }
        client.JoinRandomRoom(NetMatchmaker.GenerateRoomProperties(type, mapId), maxPlayers, NetMatchmaker.Lobby.Name);
    }

    public virtual void CreateRace(RoomType type, string mapId, byte maxPlayers)
    {
        Log.Info("Creating race " + type + " map " + mapId);
        SetRequest(type, mapId, maxPlayers);
        Network.Client.CreateRoom(null, NetMatchmaker.GenerateRoomOptions(type, mapId, maxPlayers), NetMatchmaker.Lobby.Name);
    }

    public void OnMatchmakerEvent(MatchmakerEventType e) => OnMatchmakerEvent(e, null);

    /// <summary>Connects with the service's settings; <paramref name="version"/> is <c>Build.MultiplayerVersion</c>, so only equal builds meet.</summary>
    public void Connect(string version) => Network.ConnectUsingSettings(version);

    public void Disconnect() => Network.Disconnect();

    public override void OnJoinedRoom()
    {
        Log.Info("Room joined");
        ResetRequest();
        OnMatchmakerEvent(MatchmakerEventType.ROOM_JOINED);
    }

    public override void OnLeftRoom() => Log.Info("Left room");

    public override void OnConnectedToMaster()
    {
        Log.Info("Connected to master");
        OnMatchmakerEvent(MatchmakerEventType.CONNECTED);
        // A CONNECTED handler that wants a room has asked for one by now.
        if (tempRoomType != RoomType.UNDEFINED) return;
        Log.Info(EmptyTempStateMessage);
        ResetRequest();
        OnMatchmakerEvent(MatchmakerEventType.FAIL_TO_JOIN_ROOM);
    }

    public override void OnJoinRandomFailed(ErrorCode code, string message)
    {
        if (tempRoomType != RoomType.UNDEFINED)
        {
            var (type, map, size) = (tempRoomType, tempRoomMap, tempMaxPlayers);
            Log.Info("Failed to join room. " + type + " map " + map);
            CreateRace(type, map, size);
        }
        else
        {
            Log.Info(EmptyTempStateMessage);
            OnMatchmakerEvent(MatchmakerEventType.FAIL_TO_JOIN_ROOM);
        }
        ResetRequest();
    }

    public override void OnCreateRoomFailed(ErrorCode code, string message)
    {
        Log.Info("Failed to create room. Exit matchmaker.");
        OnMatchmakerEvent(MatchmakerEventType.FAIL_TO_CREATE_ROOM);
    }

    public override void OnConnectionFail(DisconnectCause cause)
    {
        base.OnConnectionFail(cause);
        OnMatchmakerEvent(MatchmakerEventType.CONNECTION_LOST, cause);
        Log.Info("Connection fail");
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        base.OnDisconnected(cause);
        Log.Info("Disconnected");
        OnMatchmakerEvent(MatchmakerEventType.DISCONNECTED);
    }

    public override void OnPlayerEnteredRoom(NetPlayer player)
    {
        Log.Info("Player connected " + player.NickName);
        OnMatchmakerEvent(MatchmakerEventType.PLAYER_CONNECTED, player);
    }

    public override void OnPlayerLeftRoom(NetPlayer player)
    {
        Log.Info("Player disconnected " + player.NickName);
        OnMatchmakerEvent(MatchmakerEventType.PLAYER_DISCONNECTED, player);
    }

    private void SetRequest(RoomType type, string map, byte maxPlayers)
    {
        tempRoomType = type;
        tempRoomMap = map;
        tempMaxPlayers = maxPlayers;
    }

    private void ResetRequest() => SetRequest(RoomType.UNDEFINED, NetMatchmaker.MAP_PROPERTY_UNDEFINED, 0);
}
