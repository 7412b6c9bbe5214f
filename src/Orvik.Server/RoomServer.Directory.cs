/*
 * Matches players to rooms through a directory shared by several servers. The handlers for create,
 * random join and join by name hand over to a Route method, which asks the directory and passes
 * its task to AwaitDirectory. The answer comes back on another thread, so it is queued in
 * directoryWork and applied when DrainDirectoryWork runs on the poll thread. Place then redirects
 * the player, or finds or makes the room here and adds the player. In the other direction,
 * PublishRoom reports each change of a room to the directory.
 */
using System.Collections.Concurrent;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Server;

// Matching through a room directory shared by several servers. Only active when a directory is given.
public sealed partial class RoomServer
{
    private readonly IRoomDirectory? directory;
    private readonly ConcurrentQueue<Action> directoryWork = new();
    /// <summary>
    /// Sessions with a question still open. An entry goes when the queued answer runs, whatever the
    /// outcome.
    /// </summary>
    private readonly HashSet<Session> awaitingDirectory = new();
    /// <summary>
    /// Joins counted per room since it was made; leaving does not lower the number, and the entry
    /// goes once the room is published empty.
    /// </summary>
    private readonly Dictionary<Room, long> directoryJoins = new();
    /// <summary>
    /// Rises by one with every published state, across all rooms, so of two states the later one
    /// has the higher number.
    /// </summary>
    private long directoryVersion;

    public RoomServer(RoomServerSettings? settings, ServerLogger? log, IRoomDirectory? directory) : this(settings, log) =>
        this.directory = directory;

    public IRoomDirectory? Directory => directory;

    /// <summary>Runs the directory's answers on the poll thread, where all room state lives.</summary>
    private void DrainDirectoryWork()
    {
        while (directoryWork.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // Caught per item, so one failing answer neither stops those queued behind it nor
                // escapes into the poll loop.
                Interlocked.Increment(ref internalErrors);
                log.Error("Applying a directory answer failed: " + e);
            }
        }
    }

    private void AwaitDirectory<T>(Session session, OperationCode operation, Task<T> task, Action<T> then)
    {
        // One question per client at a time: a client cannot pile up seat reservations.
        if (!awaitingDirectory.Add(session))
        {
            Fail(session, operation, ErrorCode.InvalidOperation, "an operation is already under way");
            return;
        }
        // The continuation may run on a pool thread, so it only enqueues; the session is touched
        // later, when the queue is drained.
        task.ContinueWith(t => directoryWork.Enqueue(() =>
        {
            awaitingDirectory.Remove(session);
            // While the question was open the client may have gone, or entered a room by name
            // without the directory. The answer is then dropped without a reply.
            if (session.Peer.Tag != session || session.Closing || session.Room != null) return;
            if (t.IsCompletedSuccessfully)
            {
                then(t.Result);
                return;
            }
            // A cancelled task carries no exception, hence the fallback text.
            log.Limited("directory", $"the room directory failed for {session}: {t.Exception?.GetBaseException().Message ?? "cancelled"}");
            Fail(session, operation, ErrorCode.ServerFull, "the room directory is unavailable");
        }), TaskScheduler.Default);
    }

    /// <summary>
    /// Zero means the server's own limit, which also caps larger wishes: with a limit of 20, 0
    /// gives 20, 8 gives 8 and 50 gives 20.
    /// </summary>
    private int CapacityOf(byte maxPlayers) => maxPlayers == 0 ? settings.MaxPlayersPerRoom : Math.Min(maxPlayers, settings.MaxPlayersPerRoom);

    private void RouteJoinRandom(Session session, JoinRandomRoomMessage m) =>
        AwaitDirectory(session, OperationCode.JoinRandomRoom, directory!.JoinRandomAsync(session.GameVersion, m, settings.MaxPlayersPerRoom),
            placement => Place(session, OperationCode.JoinRandomRoom, placement));

    private void RouteCreate(Session session, CreateRoomMessage m) =>
        AwaitDirectory(session, OperationCode.CreateRoom, directory!.CreateAsync(session.GameVersion, m, CapacityOf(m.MaxPlayers)),
            placement => Place(session, OperationCode.CreateRoom, placement));

    /// <summary>A redirected player may arrive before the room the directory placed here has been made.</summary>
    private void RouteJoinByName(Session session, string name) =>
        AwaitDirectory(session, OperationCode.JoinRoom, directory!.ClaimAsync(session.GameVersion, name), create =>
        {
            // The claim returns only creation settings, so a placement on this very server is
            // built around them. Place then takes its local branch and never reads the blank host
            // and port.
            if (create is { } c) Place(session, OperationCode.JoinRoom, new RoomPlacement(ErrorCode.Ok, name, directory.ServerId, "", 0, c));
            else Fail(session, OperationCode.JoinRoom, ErrorCode.RoomNotFound, $"no room named '{name}'");
        });

    private void Place(Session session, OperationCode operation, RoomPlacement placement)
    {
        if (placement.Error != ErrorCode.Ok)
        {
            Fail(session, operation, placement.Error, "the directory found no room");
            return;
        }
        if (placement.ServerId != directory!.ServerId)
        {
            Send(session, new RedirectMessage(operation, placement.Host, placement.Port, placement.RoomName));
            return;
        }
        var pool = PoolOf(session.GameVersion);
        // The room may exist already if another player got here first; Pending is then ignored.
        if (!pool.TryGetValue(placement.RoomName, out var room))
        {
            if (placement.Pending is not { } create)
            {
                Fail(session, operation, operation == OperationCode.JoinRandomRoom ? ErrorCode.NoMatchFound : ErrorCode.RoomNotFound,
                    "the room has just closed");
                return;
            }
            // Checked again because rooms may have been made while the directory was answering,
            // and joins have not passed this check before.
            if (Volatile.Read(ref roomCount) >= settings.MaxRooms)
            {
                Fail(session, operation, ErrorCode.ServerFull, "the server holds no more rooms");
                return;
            }
            room = new Room(session.GameVersion, placement.RoomName, create.Lobby, create.MaxPlayers, create.IsOpen, create.IsVisible,
                new Dictionary<string, object?>(create.Properties, StringComparer.Ordinal), create.LobbyKeys.ToArray(), ++roomSerial,
                settings, TimeMs);
            pool[room.Name] = room;
            Volatile.Write(ref roomCount, roomCount + 1);
        }
        if (!room.IsOpen || room.IsFull(settings.MaxPlayersPerRoom))
        {
            Fail(session, operation, operation == OperationCode.JoinRandomRoom ? ErrorCode.NoMatchFound : ErrorCode.RoomFull, "the room is full");
            return;
        }
        // An empty room has no members or earlier play to replay, so its first player needs no
        // budget.
        if (room.Members.Count > 0 && !HasReplayBudget(session, room, operation)) return;
        AddToRoom(session, room);
    }

    /// <summary>Tells the directory what a room looks like now; <paramref name="joined"/> when a player just entered.</summary>
    private void PublishRoom(Room room, bool joined = false)
    {
        if (directory == null) return;
        directoryJoins.TryGetValue(room, out var joins);
        if (joined) joins++;
        if (room.Members.Count == 0) directoryJoins.Remove(room);
        else directoryJoins[room] = joins;
        // Joins and members differ on purpose: two joins and one leave publish 2 joins with 1
        // member. The properties are copied so the published state has its own table.
        directory.Publish(new DirectoryRoomState(room.Pool, room.Name, room.Lobby, room.MaxPlayers, CapacityOf(room.MaxPlayers),
            room.Members.Count, room.IsOpen, room.IsVisible, new Dictionary<string, object?>(room.Properties, StringComparer.Ordinal),
            room.LobbyKeys, joins, ++directoryVersion));
    }
}
