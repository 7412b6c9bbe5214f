using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Server;

// Moving players to the shard that holds (or will hold) their room, so a room's relay stays on one thread.
public sealed partial class RoomServer
{
    /// <summary>The shard a new room should go to, or null to create it here.</summary>
    private RoomServer? PlacementFor(Session session)
    {
        if (ShardMap == null || session.ArrivedByMove) return null;
        var target = ShardMap.LeastLoaded(this);
        return target == this ? null : target;
    }

    /// <summary>The shard holding a room of that name, when it is not this one.</summary>
    private RoomServer? ShardOf(Session session, string name)
    {
        if (ShardMap == null || session.ArrivedByMove) return null;
        return ShardMap.Find(session.GameVersion, name) is { } l && l.Shard != this ? l.Shard : null;
    }

    /// <summary>
    /// The shard of the oldest matching room anywhere, when that is not this one. The shared index holds this
    /// shard's rooms too, as this thread last published them, so the answer agrees with the local index.
    /// </summary>
    private RoomServer? OldestMatchElsewhere(Session session, in JoinRandomRoomMessage m)
    {
        if (ShardMap == null || ShardMap.Shards.Length == 1 || session.ArrivedByMove) return null;
        var oldest = ShardMap.FindOldest(session.GameVersion, m.Lobby, m.ExpectedProperties, m.ExpectedMaxPlayers);
        return oldest != null && oldest.Shard != this ? oldest.Shard : null;
    }

    private void MoveTo(Session session, RoomServer target)
    {
        var ticket = ShardMap!.IssueTicket(session, this, TimeMs, target);
        Send(session, new ShardMoveMessage(target.Port, ticket));
    }

    private void HandleShardResume(Session session, in ShardResumeMessage m)
    {
        if (ShardMap == null || session.Room != null ||
            ShardMap.Redeem(m.Ticket, TimeMs, this, creditUsed: session.AdmittedOnMove) is not { } carried)
        {
            if (session.AdmittedOnMove)
            {
                // Let in past the caps for a move it cannot show.
                session.AdmittedOnMove = false;
                Kick(session, DisconnectCause.AddressLimit);
                return;
            }
            Violation(session, ref droppedUnauthorized, "shard resume without a valid ticket");
            return;
        }
        // Identity as the server made it: the ticket is the proof, the hello of this connection is not.
        session.UserId = carried.UserId;
        session.Properties.Clear();
        foreach (var (k, v) in carried.Properties) session.Properties[k] = v;
        session.ArrivedByMove = true;
        session.AdmittedOnMove = false;
        var left = carried.Session;
        carried.Source.Post(() => carried.Source.Retire(left));
    }

    /// <summary>Work another shard hands to this one's poll thread.</summary>
    internal void Post(Action work) => shardWork.Enqueue(work);

    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> shardWork = new();

    private void DrainShardWork()
    {
        while (shardWork.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref internalErrors);
                log.Error("Work from another shard failed: " + e);
            }
        }
    }

    /// <summary>
    /// Closes the connection a player moved away from, should the client not have closed it already: one
    /// address cannot keep both ends of a move and so hold more connections than its cap.
    /// </summary>
    private void Retire(Session session)
    {
        if (!sessions.Contains(session) || session.Closing || session.Peer.Tag != session) return;
        session.Closing = true;
        session.Peer.Tag = null;
        if (session.Peer.ConnectionState == LiteNetLib.ConnectionState.Connected)
            session.Peer.Disconnect([(byte)Orvik.Protocol.DisconnectCause.ClientClosed]);
        Forget(session);
    }

    private void Published(Room room)
    {
        if (ShardMap == null) return;
        if (room.Members.Count == 0) ShardMap.Release(room);
        else ShardMap.Publish(room, this);
    }
}
