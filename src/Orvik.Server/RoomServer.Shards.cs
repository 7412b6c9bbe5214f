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

    private RoomServer? BetterRandomMatch(Session session, in JoinRandomRoomMessage m, Room? localBest)
    {
        if (ShardMap == null || session.ArrivedByMove) return null;
        var other = ShardMap.BestElsewhere(this, session.GameVersion, m.Lobby, m.ExpectedProperties, m.ExpectedMaxPlayers, settings.MaxPlayersPerRoom);
        return other != null && (localBest == null || other.Serial < localBest.Serial) ? other.Shard : null;
    }

    private void MoveTo(Session session, RoomServer target)
    {
        var ticket = ShardMap!.IssueTicket(session.UserId, session.Properties, TimeMs, target);
        Send(session, new ShardMoveMessage(target.Port, ticket));
    }

    private void HandleShardResume(Session session, in ShardResumeMessage m)
    {
        if (ShardMap == null || session.Room != null || ShardMap.Redeem(m.Ticket, TimeMs, this) is not { } carried)
        {
            Violation(session, ref droppedUnauthorized, "shard resume without a valid ticket");
            return;
        }
        session.UserId = carried.UserId;
        session.Properties.Clear();
        foreach (var (k, v) in carried.Properties) session.Properties[k] = v;
        session.ArrivedByMove = true;
    }

    private void Published(Room room)
    {
        if (ShardMap == null) return;
        if (room.Members.Count == 0) ShardMap.Release(room);
        else ShardMap.Publish(room, this);
    }
}
