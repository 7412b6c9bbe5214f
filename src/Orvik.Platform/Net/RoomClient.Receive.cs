/*
 * Handles everything the server sends, as the receiving half of a client whose connecting, sending
 * and event raising live in the class's other parts. OnReceive runs while Service pumps the
 * transport, reads the first byte as the message type, and either decodes the rest for one handler
 * or passes a state packet to OnState. Handlers check State or CurrentRoom where a message only
 * makes sense at a certain stage, update the shared room, views and players, and then raise the
 * public event, so callbacks see the new situation. Joining depends on order: member records are
 * collected first and the room joined message turns them into a room.
 */
using LiteNetLib;
using Orvik.Platform.Engine;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Platform.Net;

// What the server sends. A message that cannot be read is logged (first ones only) and dropped.
public sealed partial class RoomClient
{
    private void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        // A shard move or redirect replaces peer, so packets still arriving from the previous
        // connection stop here and cannot disturb the new one.
        if (from != peer) return;
        // The transport is opened with AutoRecycle, so this memory belongs to the reader and is
        // valid only until the callback returns. A handler that keeps raw bytes longer must copy
        // them.
        var packet = reader.GetRemainingBytesMemory();
        MessagesReceived++;
        if (packet.Length == 0)
        {
            Dropped("empty message");
            return;
        }
        var type = (MessageType)packet.Span[0];
        // State packets skip Wire decoding and keep their type byte, because StatePacketReader
        // parses the whole packet; the other messages get the body from index 1.
        if (type == MessageType.State)
        {
            OnState(packet.Span);
            return;
        }
        var body = packet[1..];
        switch (type)
        {
            case MessageType.Welcome: Read<WelcomeMessage>(body, OnWelcome); break;
            case MessageType.LobbyJoined: Read<LobbyJoinedMessage>(body, OnLobbyJoined); break;
            case MessageType.OperationFailed: Read<OperationFailedMessage>(body, OnOperationFailed); break;
            case MessageType.RoomMember: Read<RoomMemberMessage>(body, OnRoomMember); break;
            case MessageType.RoomJoined: Read<RoomJoinedMessage>(body, OnRoomJoined); break;
            case MessageType.RoomLeft: Read<RoomLeftMessage>(body, OnRoomLeft); break;
            case MessageType.PlayerJoined: Read<PlayerJoinedMessage>(body, OnPlayerJoined); break;
            case MessageType.PlayerLeft: Read<PlayerLeftMessage>(body, OnPlayerLeft); break;
            case MessageType.MasterChanged: Read<MasterChangedMessage>(body, OnMasterChanged); break;
            case MessageType.RoomPropertiesChanged: Read<RoomPropertiesChangedMessage>(body, OnRoomPropertiesChanged); break;
            case MessageType.PlayerPropertiesChanged: Read<PlayerPropertiesChangedMessage>(body, OnPlayerPropertiesChanged); break;
            case MessageType.RpcEvent: Read<RpcEventMessage>(body, OnRpc); break;
            case MessageType.Instantiated: Read<InstantiatedMessage>(body, OnInstantiated); break;
            case MessageType.Destroyed: Read<DestroyedMessage>(body, OnDestroyed); break;
            case MessageType.TimeResponse: Read<TimeResponseMessage>(body, OnTimeResponse); break;
            case MessageType.ShardMove: Read<ShardMoveMessage>(body, OnShardMove); break;
            case MessageType.Redirect: Read<RedirectMessage>(body, OnRedirect); break;
            default: Dropped($"unknown message type {(byte)type}"); break;
        }
    }

    /// <summary>
    /// Action&lt;T&gt; cannot take its argument by in, hence a delegate of our own.
    /// </summary>
    private delegate void Handler<T>(in T message);

    /// <summary>
    /// The handler runs only after the whole body has decoded, so a malformed message changes
    /// nothing but the drop count.
    /// </summary>
    private void Read<T>(ReadOnlyMemory<byte> body, Handler<T> handler) where T : IWireMessage<T>
    {
        if (Wire.TryDecode<T>(body, out var message, out var error)) handler(message);
        else Dropped($"malformed {T.Type}: {error}");
    }

    private void Dropped(string what)
    {
        DroppedMessages++;
        // Drops 1 to 20 are logged, 21 to 999 are only counted, and after that each multiple of
        // 1000 is logged, so a stream of bad messages cannot flood the log.
        if (droppedLogged < 20 || DroppedMessages % 1000 == 0)
        {
            droppedLogged++;
            Log.Warning($"RoomClient: dropped a message from the server ({what}); {DroppedMessages} so far.");
        }
    }

    private void OnShardMove(in ShardMoveMessage m) => MoveToShard(m.Port, m.Ticket);

    /// <summary>
    /// A welcome means one of four things: arrival on a shard with a ticket, arrival after a
    /// redirect, a first connection, or a late answer while disconnecting. Only the first
    /// connection raises ConnectedToMaster; the two moves stay in Joining, so the game still sees a
    /// single join.
    /// </summary>
    private void OnWelcome(in WelcomeMessage m)
    {
        if (moveTicket is { } ticket && State == ClientState.Joining)
        {
            // Arrived on the room's shard: identity and properties come with the ticket; repeat the join.
            moveTicket = null;
            // Must be set before SendReliable, which refuses to send until the client is welcomed.
            welcomed = true;
            AddTimeSample(peer?.RoundTripTime ?? 0, m.ServerTimeMs, clock.ElapsedMilliseconds);
            SendReliable(new ShardResumeMessage(ticket));
            // MoveToShard refuses to start without a joinRequest, so it is set here. Both sends
            // use the same reliable ordered channel, which delivers the ticket before the join.
            peer!.Send(joinRequest, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
            Sent();
            return;
        }
        var redirected = State == ClientState.Joining && redirect != null;
        if (State != ClientState.Connecting && State != ClientState.Disconnecting && !redirected) return;
        welcomed = true;
        LocalPlayer.UserId = m.UserId;
        AddTimeSample(peer?.RoundTripTime ?? 0, m.ServerTimeMs, clock.ElapsedMilliseconds);
        // Zero makes the time probe due at once, in the Service call that delivered this welcome.
        nextTimeProbeMs = 0;
        // The State test comes first so that a client on its way out does not ask the redirect's
        // server for a room.
        if (State == ClientState.Disconnecting || ContinueRedirect()) return;
        State = ClientState.ConnectedToMaster;
        // Sent before the event, so properties set before connecting reach the server ahead of any
        // join a handler requests.
        if (LocalPlayer.Properties.Count > 0) SendReliable(new SetPlayerPropertiesMessage(Copy(LocalPlayer.Properties)));
        Raise(ConnectedToMaster, nameof(ConnectedToMaster));
    }

    private void OnLobbyJoined(in LobbyJoinedMessage m)
    {
        InLobby = true;
        LobbyName = m.Lobby;
        Raise(JoinedLobby, nameof(JoinedLobby));
    }

    private void OnOperationFailed(in OperationFailedMessage m)
    {
        // Goes first because a JoinRoom failure after a redirect must be reported as the operation
        // the game originally asked for.
        if (RedirectedJoinFailed(m)) return;
        var joinFailed = m.Operation is OperationCode.JoinRandomRoom or OperationCode.CreateRoom or OperationCode.JoinRoom;
        if (joinFailed && State == ClientState.Joining)
        {
            // The state is reset before the event so that a handler can start another join, and
            // the collected members are cleared so they cannot end up in the next room.
            State = ClientState.ConnectedToMaster;
            pendingMembers.Clear();
        }
        switch (m.Operation)
        {
            case OperationCode.JoinRandomRoom: Raise(JoinRandomFailed, m.Code, m.Message, nameof(JoinRandomFailed)); break;
            case OperationCode.CreateRoom: Raise(CreateRoomFailed, m.Code, m.Message, nameof(CreateRoomFailed)); break;
            case OperationCode.JoinRoom: Raise(JoinRoomFailed, m.Code, m.Message, nameof(JoinRoomFailed)); break;
            case OperationCode.LeaveRoom when State == ClientState.Leaving:
                // The server has us in no room: take the client there too.
                OnRoomLeft(default);
                break;
            default:
                Log.Warning($"RoomClient: the server refused {m.Operation}: {m.Code} ({m.Message})");
                var handler = OperationFailed;
                if (handler == null) break;
                // There is no Raise overload for three arguments, so the list is walked here; each
                // handler has its own try, and one that throws does not stop the rest.
                foreach (var d in handler.GetInvocationList())
                {
                    try { ((Action<OperationCode, ErrorCode, string>)d)(m.Operation, m.Code, m.Message); }
                    catch (Exception e) { HandlerFailed(nameof(OperationFailed), e); }
                }
                break;
        }
    }

    private void OnRoomMember(in RoomMemberMessage m)
    {
        if (State == ClientState.Joining) pendingMembers.Add(m.Player);
    }

    private void OnRoomJoined(in RoomJoinedMessage m)
    {
        if (State != ClientState.Joining)
        {
            Dropped("room joined while not joining");
            return;
        }
        // The properties are copied because later changes are merged into the room's own
        // dictionary.
        var room = new NetRoom(m.Name, m.Lobby, m.MaxPlayers, m.IsOpen, m.IsVisible,
            new Dictionary<string, object?>(m.Properties, StringComparer.Ordinal), m.LobbyKeys, m.MasterActor);
        LocalPlayer.ActorNumber = m.LocalActor;
        room.Members[m.LocalActor] = LocalPlayer;
        foreach (var record in pendingMembers)
        {
            // The local actor keeps the LocalPlayer instance stored above instead of getting a
            // second object from its record.
            if (record.Actor == m.LocalActor) continue;
            room.Members[record.Actor] = NewPlayer(record);
        }
        pendingMembers.Clear();
        redirect = null;
        redirectHops = 0;
        // Scene views survive; other leftovers go without a Destroyed event. The ids are listed
        // first so that views is not modified while being enumerated.
        foreach (var id in views.Keys.Where(id => !ViewIds.IsSceneView(id)).ToList()) views.Remove(id);
        // Sequences are kept per actor number, and a number from an earlier room could make a new
        // player's states look old.
        lastStateSequence.Clear();
        nextViewSuffix = 1;
        // A random phase, so that players who joined together do not all send in the same millisecond.
        nextSendMs = clock.ElapsedMilliseconds + jitter.Next(1000 / Math.Max(1, settings.SendRate));
        CurrentRoom = room;
        InLobby = false;
        State = ClientState.Joined;
        Raise(JoinedRoom, nameof(JoinedRoom));
    }

    private NetPlayer NewPlayer(PlayerRecord record)
    {
        var player = new NetPlayer(this, record.Actor, record.UserId, record.Nickname, isLocal: false);
        foreach (var (k, v) in record.Properties) player.Properties[k] = v;
        return player;
    }

    private void OnRoomLeft(in RoomLeftMessage m)
    {
        // Joined is accepted too, so the server can take the client out of a room without being
        // asked.
        if (State is not (ClientState.Leaving or ClientState.Joined)) return;
        ClearRoom();
        State = ClientState.ConnectedToMaster;
        Raise(LeftRoom, nameof(LeftRoom));
        Raise(ConnectedToMaster, nameof(ConnectedToMaster));
    }

    private void OnPlayerJoined(in PlayerJoinedMessage m)
    {
        if (CurrentRoom is not { } room || m.Player.Actor == LocalPlayer.ActorNumber) return;
        var player = NewPlayer(m.Player);
        room.Members[player.ActorNumber] = player;
        Raise(PlayerEntered, player, nameof(PlayerEntered));
    }

    private void OnPlayerLeft(in PlayerLeftMessage m)
    {
        if (CurrentRoom is not { } room || !room.Members.TryGetValue(m.Actor, out var player) || player.IsLocal) return;
        // A lambda cannot capture an in parameter, so the number is copied to a local.
        var actor = m.Actor;
        foreach (var view in views.Values.Where(v => !v.IsSceneView && v.OwnerActorNumber == actor).ToList())
        {
            views.Remove(view.ViewId);
            Raise(Destroyed, view, nameof(Destroyed));
        }
        // Removed only after the Destroyed callbacks, which can therefore still find the owner in
        // the room.
        room.Members.Remove(actor);
        lastStateSequence.Remove(actor);
        Raise(PlayerLeft, player, nameof(PlayerLeft));
    }

    private void OnMasterChanged(in MasterChangedMessage m)
    {
        if (CurrentRoom is not { } room || room.GetPlayer(m.Actor) is not { } master) return;
        room.MasterClientActorNumber = m.Actor;
        Raise(MasterClientSwitched, master, nameof(MasterClientSwitched));
    }

    private void OnRoomPropertiesChanged(in RoomPropertiesChangedMessage m)
    {
        if (CurrentRoom is not { } room) return;
        Merge(room.Properties, m.Properties);
        // A null flag means unchanged. A message that carries only flags updates the room without
        // raising an event.
        if (m.IsOpen is { } open) room.IsOpen = open;
        if (m.IsVisible is { } visible) room.IsVisible = visible;
        if (m.Properties.Count > 0) Raise(RoomPropertiesChanged, m.Properties, nameof(RoomPropertiesChanged));
    }

    private void OnPlayerPropertiesChanged(in PlayerPropertiesChangedMessage m)
    {
        // The pattern also fails on null, so having no room, an unknown actor and the local player
        // all end here.
        if (CurrentRoom?.GetPlayer(m.Actor) is not { IsLocal: false } player) return;
        Merge(player.Properties, m.Properties);
        Raise(PlayerPropertiesChanged, player, m.Properties, nameof(PlayerPropertiesChanged));
    }

    private void OnRpc(in RpcEventMessage m)
    {
        if (CurrentRoom is not { } room) return;
        // The view or the sender may be unknown here and is then null; the call is still raised,
        // with both raw numbers for the handler to use.
        var call = new RpcCall(m.ViewId, views.GetValueOrDefault(m.ViewId), m.Method, m.Args ?? Array.Empty<object?>(),
            room.GetPlayer(m.Sender), m.Sender, m.ServerTimeMs);
        Raise(RpcReceived, call, nameof(RpcReceived));
    }

    private void OnInstantiated(in InstantiatedMessage m)
    {
        // Ignores a repeated view id, and one outside the range belonging to its creator.
        if (CurrentRoom is not { } room || views.ContainsKey(m.ViewId) || !ViewIds.IsInRangeOf(m.ViewId, m.Creator)) return;
        var info = new InstantiationInfo(room.GetPlayer(m.Creator), m.Creator, m.ViewId, m.ServerTimeMs);
        var view = new NetView(this, m.ViewId, m.Prefab, m.Position, m.Rotation, m.Group, m.Data, info);
        views[m.ViewId] = view;
        Raise(Instantiated, view, nameof(Instantiated));
    }

    private void OnDestroyed(in DestroyedMessage m)
    {
        if (views.Remove(m.ViewId, out var view)) Raise(Destroyed, view, nameof(Destroyed));
    }

    private void OnTimeResponse(in TimeResponseMessage m)
    {
        var now = clock.ElapsedMilliseconds;
        // ClientTimeMs is our own clock reading, echoed back. Sent at 1000 and answered at 1040
        // with server time 50000, the round trip is 40 and the offset 50000 + 20 - 1040 = 48980.
        AddTimeSample(now - m.ClientTimeMs, m.ServerTimeMs, now);
    }

    private void OnState(ReadOnlySpan<byte> packet)
    {
        if (State != ClientState.Joined) return;
        if (!StatePacketReader.TryParse(packet, out var reader))
        {
            Dropped("malformed state packet");
            return;
        }
        if (reader.Actor == LocalPlayer.ActorNumber) return;
        // Ordering is judged per sender and for the whole packet: if it is not newer than the last
        // one accepted, all its states are counted as discarded.
        if (lastStateSequence.TryGetValue(reader.Actor, out var last) && !StatePacketReader.IsNewer(reader.Sequence, last))
        {
            StatesDiscarded += reader.Count;
            return;
        }
        lastStateSequence[reader.Actor] = reader.Sequence;
        while (reader.MoveNext(out var viewId, out var state))
        {
            // Only the owner's states are applied to a view; one bad entry is skipped and the rest
            // of the packet is still read.
            if (!views.TryGetValue(viewId, out var view) || view.OwnerActorNumber != reader.Actor)
            {
                StatesDiscarded++;
                continue;
            }
            StatesReceived++;
            var handler = ViewStateReceived;
            if (handler == null) continue;
            try { handler(view, state); }
            catch (Exception e) { HandlerFailed(nameof(ViewStateReceived), e); }
        }
    }
}
