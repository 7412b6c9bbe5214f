using Orvik.Platform.Engine;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Platform.Net;

// Following a redirect: several servers share one room directory, and the room found or made for us may live
// on another one. The game sees only the join it asked for, or its failure.
public sealed partial class RoomClient
{
    /// <summary>A redirect that leads to another redirect is not followed past this many.</summary>
    private const int MaxRedirectHops = 2;

    private RedirectMessage? redirect;
    private int redirectHops;
    private string connectUserId = "";

    /// <summary>The server this client talks to now: the one it connected to, or the one it was redirected to.</summary>
    public string ServerHost { get; private set; } = "";

    public int ServerPort { get; private set; }

    private void OnRedirect(in RedirectMessage m)
    {
        var expected = m.Operation is OperationCode.JoinRandomRoom or OperationCode.CreateRoom or OperationCode.JoinRoom;
        if (State != ClientState.Joining || !expected || redirect != null)
        {
            Dropped($"redirect to {m.Host}:{m.Port} while not joining");
            return;
        }
        if (++redirectHops > MaxRedirectHops)
        {
            State = ClientState.ConnectedToMaster;
            RaiseJoinFailure(m.Operation, ErrorCode.InvalidOperation, "too many redirects");
            return;
        }
        Log.Info($"RoomClient: room '{m.RoomName}' is on {m.Host}:{m.Port}; moving there.");
        // The old transport is stopped (and the old server told) at the end of this service, outside its own callback.
        retiredManager?.Stop();
        retiredManager = manager;
        manager = null;
        peer = null;
        redirect = m;
        if (!OpenConnection(m.Host, m.Port)) localEvents.Enqueue(() => EndSession(DisconnectCause.ConnectFailed));
    }

    /// <summary>Welcomed by the server of a redirect: ask for the room at once instead of reporting a new connection.</summary>
    private bool ContinueRedirect()
    {
        if (redirect is not { } r) return false;
        if (LocalPlayer.Properties.Count > 0) SendReliable(new SetPlayerPropertiesMessage(Copy(LocalPlayer.Properties)));
        SendReliable(new JoinRoomMessage(r.RoomName));
        return true;
    }

    /// <summary>The join at the new server failed: report it as the failure of what the game asked for.</summary>
    private bool RedirectedJoinFailed(in OperationFailedMessage m)
    {
        if (redirect is not { } r || m.Operation != OperationCode.JoinRoom) return false;
        redirect = null;
        State = ClientState.ConnectedToMaster;
        pendingMembers.Clear();
        // A random join that finds its room gone has found nothing: the game then creates one, here.
        var code = r.Operation == OperationCode.JoinRandomRoom ? ErrorCode.NoMatchFound : m.Code;
        RaiseJoinFailure(r.Operation, code, m.Message);
        return true;
    }

    private void RaiseJoinFailure(OperationCode operation, ErrorCode code, string message)
    {
        switch (operation)
        {
            case OperationCode.JoinRandomRoom: Raise(JoinRandomFailed, code, message, nameof(JoinRandomFailed)); break;
            case OperationCode.CreateRoom: Raise(CreateRoomFailed, code, message, nameof(CreateRoomFailed)); break;
            default: Raise(JoinRoomFailed, code, message, nameof(JoinRoomFailed)); break;
        }
    }
}
