/*
 * Handles the requests that move a player between lobby and room, and those that change room or
 * player properties. Each handler checks the session and its arguments, answers a refusal through
 * Fail, and may pass the request on to the directory or move the session to another shard before
 * it uses this server's own pools. Joins end in AddToRoom and departures in RemoveFromRoom, which
 * keep the member table, the pools, the room index, the counters and the directory in step. Both
 * expect their caller to have done the checking.
 */
using System.Globalization;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Server;

// Lobbies, matching, joining and leaving, and the property tables.
public sealed partial class RoomServer
{
    /// <summary>
    /// Assumed bytes per member record, used only to judge a join before it is sent; the real cost
    /// is measured in AddToRoom.
    /// </summary>
    private const int MemberRecordEstimate = 64;
    private const int MaxQueuedBeforeJoin = 256;

    /// <summary>Rooms a random join can find; read it only while the server is quiet (tests, the bench).</summary>
    internal int JoinableRooms => roomIndex.Count;

    /// <summary>
    /// Rooms are kept apart by game version, so the same name can exist once in each. The pool is
    /// made on first use, and RemoveFromRoom drops it when its last room goes.
    /// </summary>
    private Dictionary<string, Room> PoolOf(string gameVersion)
    {
        if (!pools.TryGetValue(gameVersion, out var pool))
        {
            pool = new Dictionary<string, Room>(StringComparer.Ordinal);
            pools[gameVersion] = pool;
        }
        return pool;
    }

    /// <summary>
    /// Only sends the refusal; the caller must return afterwards.
    /// </summary>
    private void Fail(Session session, OperationCode operation, ErrorCode code, string message) =>
        Send(session, new OperationFailedMessage(operation, code, message));

    private void HandleJoinLobby(Session session, in JoinLobbyMessage m)
    {
        if (session.Room != null)
        {
            Fail(session, OperationCode.JoinLobby, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        // Only noted on the session; AddToRoom clears it again when a room is entered.
        session.Lobby = m.Lobby;
        Send(session, new LobbyJoinedMessage(m.Lobby));
    }

    private void HandleJoinRandom(Session session, in JoinRandomRoomMessage m)
    {
        if (session.Room != null)
        {
            Fail(session, OperationCode.JoinRandomRoom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        // The directory, where there is one, decides alone; neither the shards nor the local index
        // are searched.
        if (directory != null)
        {
            RouteJoinRandom(session, m);
            return;
        }
        if (OldestMatchElsewhere(session, m) is { } shard)
        {
            MoveTo(session, shard);
            return;
        }
        // Only this shard's own rooms are in its index.
        var best = (Room?)roomIndex.FindOldest(session.GameVersion, m.Lobby, m.ExpectedProperties, m.ExpectedMaxPlayers);
        if (best == null)
        {
            Fail(session, OperationCode.JoinRandomRoom, ErrorCode.NoMatchFound, "no open room matches");
            return;
        }
        // AddToRoom checks nothing itself, so the budget has to be settled first.
        if (!HasReplayBudget(session, best, OperationCode.JoinRandomRoom)) return;
        AddToRoom(session, best);
    }

    private void HandleCreateRoom(Session session, in CreateRoomMessage m)
    {
        if (session.Room != null)
        {
            Fail(session, OperationCode.CreateRoom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        // Zero passes here and stands for the server's limit, as in CapacityOf.
        if (m.MaxPlayers > settings.MaxPlayersPerRoom)
        {
            Fail(session, OperationCode.CreateRoom, ErrorCode.InvalidArguments, $"rooms hold at most {settings.MaxPlayersPerRoom} players");
            return;
        }
        // Compares distinct keys with all keys: "map", "mode", "map" gives 2 against 3 and is
        // refused.
        if (m.LobbyKeys.Distinct(StringComparer.Ordinal).Count() != m.LobbyKeys.Count)
        {
            Fail(session, OperationCode.CreateRoom, ErrorCode.InvalidArguments, "lobby keys repeat");
            return;
        }
        var properties = new Dictionary<string, object?>(m.Properties, StringComparer.Ordinal);
        // Limits the encoded size, not the number of entries, since the table is sent to everyone
        // who joins.
        if (TableBytes(properties) > ProtocolLimits.MaxRoomTableBytes)
        {
            Fail(session, OperationCode.CreateRoom, ErrorCode.InvalidArguments, "room properties too large");
            return;
        }
        if (Volatile.Read(ref roomCount) >= settings.MaxRooms)
        {
            Fail(session, OperationCode.CreateRoom, ErrorCode.ServerFull, "the server holds no more rooms");
            return;
        }
        // All argument checks come before this, so the directory is not asked about a request this
        // server would refuse. Place checks the room limit once more when the answer arrives.
        if (directory != null)
        {
            RouteCreate(session, m);
            return;
        }
        var pool = PoolOf(session.GameVersion);
        var name = string.IsNullOrEmpty(m.Name) ? NewRoomName(pool, session.GameVersion) : m.Name;
        if (pool.ContainsKey(name) || ShardMap?.Find(session.GameVersion, name) != null)
        {
            Fail(session, OperationCode.CreateRoom, ErrorCode.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        // Settled before the room is built, so a session that moves leaves no half-registered room
        // behind.
        if (PlacementFor(session) is { } shard)
        {
            MoveTo(session, shard);
            return;
        }
        var room = new Room(session.GameVersion, name, m.Lobby, m.MaxPlayers, m.IsOpen, m.IsVisible, properties,
            m.LobbyKeys.ToArray(), ShardMap?.NextRoomSerial() ?? ++roomSerial, settings, TimeMs);
        // Another shard may have taken the name since the Find above; the claim decides. The room
        // enters the pool and the count only afterwards, so a lost claim needs no undoing.
        if (ShardMap != null && !ShardMap.TryClaim(room, this))
        {
            Fail(session, OperationCode.CreateRoom, ErrorCode.RoomNameTaken, $"a room named '{name}' exists");
            return;
        }
        pool[name] = room;
        Volatile.Write(ref roomCount, roomCount + 1);
        AddToRoom(session, room);
    }

    /// <summary>
    /// Joins the next serial to four random hex digits, such as "room-12-0a3f" when roomSerial is
    /// 11, and draws again while the name is taken. It reserves nothing: the caller must still
    /// register the room.
    /// </summary>
    private string NewRoomName(Dictionary<string, Room> pool, string gameVersion)
    {
        while (true)
        {
            var name = string.Create(CultureInfo.InvariantCulture, $"room-{roomSerial + 1}-{Random.Shared.Next(0x10000):x4}");
            if (!pool.ContainsKey(name) && ShardMap?.Find(gameVersion, name) == null) return name;
        }
    }

    private void HandleJoinRoom(Session session, in JoinRoomMessage m)
    {
        if (session.Room != null)
        {
            Fail(session, OperationCode.JoinRoom, ErrorCode.InvalidOperation, "already in a room");
            return;
        }
        // Comes before the local lookup, because a room held by another shard is not in this
        // shard's pool.
        if (ShardOf(session, m.Name) is { } shard)
        {
            MoveTo(session, shard);
            return;
        }
        if (!PoolOf(session.GameVersion).TryGetValue(m.Name, out var room))
        {
            // The directory is asked only when the name is unknown here, so joining a room already
            // on this server needs no round trip.
            if (directory != null)
            {
                RouteJoinByName(session, m.Name);
                return;
            }
            Fail(session, OperationCode.JoinRoom, ErrorCode.RoomNotFound, $"no room named '{m.Name}'");
            return;
        }
        if (!room.IsOpen)
        {
            Fail(session, OperationCode.JoinRoom, ErrorCode.RoomClosed, "the room is closed");
            return;
        }
        if (room.IsFull(settings.MaxPlayersPerRoom))
        {
            Fail(session, OperationCode.JoinRoom, ErrorCode.RoomFull, "the room is full");
            return;
        }
        if (!HasReplayBudget(session, room, OperationCode.JoinRoom)) return;
        AddToRoom(session, room);
    }

    private void HandleLeaveRoom(Session session, in LeaveRoomMessage m)
    {
        if (session.Room == null)
        {
            Fail(session, OperationCode.LeaveRoom, ErrorCode.InvalidOperation, "not in a room");
            return;
        }
        // Done before the reply, so the leaver is no longer a member when the others are told and
        // gets only RoomLeftMessage.
        RemoveFromRoom(session);
        Send(session, new RoomLeftMessage());
    }

    private void HandleSetRoomProperties(Session session, in SetRoomPropertiesMessage m)
    {
        if (session.Room is not { } room)
        {
            Fail(session, OperationCode.SetRoomProperties, ErrorCode.InvalidOperation, "not in a room");
            return;
        }
        // Counts as a violation as well as a refusal.
        if (room.MasterActor != session.Actor)
        {
            Violation(session, ref droppedUnauthorized, "room properties changed by a client that is not the master");
            Fail(session, OperationCode.SetRoomProperties, ErrorCode.NotAllowed, "only the master client changes the room");
            return;
        }
        // Merged into a copy, so a change that proves too large leaves the room as it was.
        var merged = Merge(room.Properties, m.Properties);
        if (merged.Count > ProtocolLimits.MaxRoomProperties || TableBytes(merged) > ProtocolLimits.MaxRoomTableBytes)
        {
            Fail(session, OperationCode.SetRoomProperties, ErrorCode.InvalidArguments, "room properties too large");
            return;
        }
        room.Properties = merged;
        // A null flag means unchanged, not false.
        if (m.IsOpen is { } open) room.IsOpen = open;
        if (m.IsVisible is { } visible) room.IsVisible = visible;
        Published(room);
        PublishRoom(room);
        // Runs after the properties and flags are set, because random joins are matched against
        // what the index holds.
        roomIndex.Update(room, settings.MaxPlayersPerRoom);
        // Sends only the delta, nulls included, so receivers have to merge it the same way.
        Broadcast(room, new RoomPropertiesChangedMessage(session.Actor, m.Properties, m.IsOpen, m.IsVisible), except: session.Actor);
    }

    /// <summary>
    /// Works outside a room too; the change is then kept on the session and nobody is told.
    /// </summary>
    private void HandleSetPlayerProperties(Session session, in SetPlayerPropertiesMessage m)
    {
        var merged = Merge(session.Properties, m.Properties);
        if (merged.Count > ProtocolLimits.MaxPlayerProperties || TableBytes(merged) > ProtocolLimits.MaxPlayerTableBytes)
        {
            Fail(session, OperationCode.SetPlayerProperties, ErrorCode.InvalidArguments, "player properties too large");
            return;
        }
        // The session keeps its own dictionary and is refilled from merged, which is a separate
        // copy and so survives the Clear.
        session.Properties.Clear();
        foreach (var (k, v) in merged) session.Properties[k] = v;
        if (session.Room is { } room)
            Broadcast(room, new PlayerPropertiesChangedMessage(session.Actor, m.Properties), except: session.Actor);
    }

    /// <summary>
    /// Applies a delta in which null deletes: {a:1, b:2} with {b:null, c:3} gives {a:1, c:3}.
    /// Deleting a key that is not there does nothing, and neither input is changed.
    /// </summary>
    private static Dictionary<string, object?> Merge(Dictionary<string, object?> current, IReadOnlyDictionary<string, object?> delta)
    {
        var merged = new Dictionary<string, object?>(current, StringComparer.Ordinal);
        foreach (var (key, value) in delta)
        {
            if (value is null) merged.Remove(key);
            else merged[key] = value;
        }
        return merged;
    }

    private static int TableBytes(IReadOnlyDictionary<string, object?> table) => NetValueCodec.EncodedSize(table);

    /// <summary>
    /// A join makes the server send the joiner the member list and the room's whole replay buffer: the
    /// joiner's address and the room each pay for it from a byte budget, so join/leave churn cannot turn a
    /// few bytes in into megabytes out.
    /// </summary>
    private bool HasReplayBudget(Session session, Room room, OperationCode operation)
    {
        var now = TimeMs;
        // With 10,000 buffered bytes and 5 members this is 10,000 + 5 * 64 = 10,320.
        var estimate = room.BufferBytes + room.Members.Count * MemberRecordEstimate;
        // A joiner still holding an untaken replay gets no second one: it would only pile up in its queue.
        var backedUp = session.Peer.GetPacketsCountInReliableQueue(ProtocolInfo.ReliableChannel, true) > MaxQueuedBeforeJoin;
        // Only asks whether both budgets could pay; AddToRoom spends what was really sent.
        if (!backedUp && addresses.CanSpendReplay(session.Address, now, estimate) && room.Replay.CanSpend(now, estimate)) return true;
        Interlocked.Increment(ref droppedReplayBudget);
        log.Limited("replay budget", $"{session}: join of '{room.Name}' refused for now");
        Fail(session, operation, ErrorCode.TryLater, "busy: try later");
        return false;
    }

    /// <summary>
    /// Enters the player without any checks: the caller has made sure that the session is in no
    /// room and that this one is open, has a seat and passes the replay budget where needed.
    /// </summary>
    private void AddToRoom(Session session, Room room)
    {
        var actor = room.TakeActor();
        session.Room = room;
        session.Actor = actor;
        session.Lobby = null;
        // Added before the records go out, so the joiner's own record is among those it receives.
        room.Members[actor] = session;
        room.MembersChanged();
        Published(room);
        // Zero means no master yet, so the first player in takes the role. This must come before
        // RoomJoinedMessage, which carries the master's number.
        if (room.MasterActor == 0) room.MasterActor = actor;
        Volatile.Write(ref playersInRooms, playersInRooms + 1);

        var before = Interlocked.Read(ref bytesOut);
        // The joiner gets the member records first, then the room itself, then the buffered events
        // in the order they were kept.
        foreach (var member in room.Members.Values) Send(session, new RoomMemberMessage(member.ToRecord()));
        Send(session, new RoomJoinedMessage(room.Name, room.Lobby, room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.Properties, room.LobbyKeys, actor, room.MasterActor));
        foreach (var e in room.Buffer) SendRaw(session, e.Message, LiteNetLib.DeliveryMethod.ReliableOrdered);
        // The growth of bytesOut across the sends above gives the charge, in place of the estimate
        // used for the check.
        var replayed = Interlocked.Read(ref bytesOut) - before;
        // A player alone in the room is not charged.
        if (room.Members.Count > 1)
        {
            addresses.SpendReplay(session.Address, replayed);
            room.Replay.Spend(replayed);
        }
        Broadcast(room, new PlayerJoinedMessage(session.ToRecord()), except: actor);
        // Only this call passes joined, which is what raises the join count sent to the directory.
        PublishRoom(room, joined: true);
        roomIndex.Update(room, settings.MaxPlayersPerRoom);
    }

    /// <summary>Takes the player out with everything it left behind: its views, its buffered calls, maybe its master role.</summary>
    private void RemoveFromRoom(Session session)
    {
        // Must be called with the session in a room. Room and actor are held in locals because the
        // session's own fields are cleared below while both are still needed.
        var room = session.Room!;
        var actor = session.Actor;
        room.Members.Remove(actor);
        room.ReturnActor(actor);
        room.MembersChanged();
        Published(room);
        session.Room = null;
        session.Actor = 0;
        session.EarlyViews.Clear();
        Volatile.Write(ref playersInRooms, playersInRooms - 1);

        // Collected first because the set is used twice: to clear the view tables and to pick out
        // buffered events.
        var owned = new HashSet<int>();
        foreach (var (viewId, owner) in room.ViewOwners)
            if (owner == actor) owned.Add(viewId);
        foreach (var viewId in owned)
        {
            room.ViewOwners.Remove(viewId);
            room.CarViews.Remove(viewId);
        }
        // The actor test also catches its calls on scene views, which any member may make and
        // which are not among its owned views.
        room.RemoveBuffered(e => e.Actor == actor || owned.Contains(e.ViewId));

        // Comes before the empty case returns, so the directory also hears that the member count
        // has reached zero.
        PublishRoom(room);
        // A room ends with its last player: it leaves the index, the pool and the count, and there
        // is nobody left to notify.
        if (room.Members.Count == 0)
        {
            roomIndex.Remove(room);
            var pool = PoolOf(room.Pool);
            pool.Remove(room.Name);
            if (pool.Count == 0) pools.Remove(room.Pool);
            Volatile.Write(ref roomCount, roomCount - 1);
            return;
        }
        // Zero is no player's number, so nobody is left out.
        Broadcast(room, new PlayerLeftMessage(actor), except: 0);
        if (room.MasterActor == actor)
        {
            // The room is not empty here, so First finds someone. The role must move at once: a
            // remote call to the master looks this number up in Members and would fail on one that
            // has left.
            room.MasterActor = room.Members.Keys.First();
            Broadcast(room, new MasterChangedMessage(room.MasterActor), except: 0);
        }
        // A seat has come free, so the index has to see the room again with its new member count.
        roomIndex.Update(room, settings.MaxPlayersPerRoom);
    }
}
