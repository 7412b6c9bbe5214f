using LiteNetLib;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Server;

// Remote calls, networked spawns and the state stream: here the sender's rights are checked.
public sealed partial class RoomServer
{
    private void HandleRpc(Session session, in RpcMessage m)
    {
        if (session.Room is not { } room)
        {
            Violation(session, ref droppedUnauthorized, "remote call outside a room");
            return;
        }
        if (m.ViewId <= 0)
        {
            Violation(session, ref droppedMalformed, $"remote call on view {m.ViewId}");
            return;
        }
        var actor = session.Actor;
        if (!ViewIds.IsSceneView(m.ViewId) && ViewIds.ActorOf(m.ViewId) != actor)
        {
            // Another player's view speaks only through its owner; anyone else could put words in its mouth.
            Violation(session, ref droppedUnauthorized, $"actor {actor} called '{m.Method}' on view {m.ViewId} of another player");
            return;
        }
        var buffered = m.Buffered && m.Target is RpcTarget.All or RpcTarget.Others or RpcTarget.AllViaServer;

        recipients.Clear();
        switch (m.Target)
        {
            case RpcTarget.All:
            case RpcTarget.Others:
                // With All the sender ran the call itself already.
                foreach (var (a, member) in room.Members)
                    if (a != actor) recipients.Add(member);
                break;
            case RpcTarget.AllViaServer:
                recipients.AddRange(room.Members.Values);
                break;
            case RpcTarget.Player:
                if (room.Members.TryGetValue(m.TargetActor, out var target)) recipients.Add(target);
                break;
            case RpcTarget.MasterClient:
                recipients.Add(room.Members[room.MasterActor]);
                break;
        }

        var data = Wire.Encode(scratch, new RpcEventMessage(actor, m.ViewId, m.Method, m.Args, TimeMs));
        foreach (var r in recipients) SendRaw(r, data, DeliveryMethod.ReliableOrdered);
        if (!buffered) return;
        if (CanBuffer(room, actor, data.Length)) room.AddBuffered(new BufferedEvent(actor, m.ViewId, false, data.ToArray()));
        else
        {
            Interlocked.Increment(ref droppedBufferFull);
            log.Limited("buffer", $"{session}: replay buffer full, '{m.Method}' delivered but not kept");
        }
    }

    private bool CanBuffer(Room room, int actor, int bytes)
    {
        if (room.Buffer.Count >= settings.MaxBufferedEventsPerRoom) return false;
        var (mine, mineBytes) = room.BufferedBy(actor);
        return mine < settings.MaxBufferedEventsPerActor && mineBytes + bytes <= settings.MaxBufferedBytesPerActor &&
               room.BufferBytes + bytes <= settings.MaxBufferedBytesPerRoom;
    }

    private void HandleInstantiate(Session session, in InstantiateMessage m)
    {
        if (session.Room is not { } room)
        {
            Violation(session, ref droppedUnauthorized, "instantiation outside a room");
            return;
        }
        var actor = session.Actor;
        if (!ViewIds.IsInRangeOf(m.ViewId, actor) || room.ViewOwners.ContainsKey(m.ViewId))
        {
            Violation(session, ref droppedUnauthorized, $"actor {actor} may not create view {m.ViewId}");
            return;
        }
        if (!IsFinite(m.Position) || !IsFinite(m.Rotation))
        {
            // Every receiver would put the object at NaN or infinity and its physics would follow.
            Violation(session, ref droppedMalformed, $"instantiation of '{m.Prefab}' at a position or rotation that is not finite");
            return;
        }
        var data = Wire.Encode(scratch, new InstantiatedMessage(actor, m.ViewId, m.Prefab, m.Group, m.Position, m.Rotation, m.Data, TimeMs));
        if (!CanBuffer(room, actor, data.Length))
        {
            // Not kept means later joiners would miss it: refuse it for everyone rather than split the room.
            Interlocked.Increment(ref droppedBufferFull);
            log.Limited("buffer", $"{session}: replay buffer full, instantiation of '{m.Prefab}' refused");
            return;
        }
        room.ViewOwners[m.ViewId] = actor;
        session.EarlyViews.Remove(m.ViewId);
        if (settings.CheckCarUpdates && m.Prefab.StartsWith(ProtocolInfo.CarTemplatePrefix, StringComparison.Ordinal)) room.CarViews.Add(m.ViewId);
        room.AddBuffered(new BufferedEvent(actor, m.ViewId, true, data.ToArray()));
        foreach (var (a, member) in room.Members)
            if (a != actor) SendRaw(member, data, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// A view of the sender's own range that nobody owns yet, first streamed a moment ago: most likely its spawn
    /// is still on the way, which is no fault of the sender.
    /// </summary>
    private bool IsAwaitedSpawn(Session session, Room room, int viewId)
    {
        const int MaxEarlyViews = 4;
        if (!ViewIds.IsInRangeOf(viewId, session.Actor) || room.ViewOwners.ContainsKey(viewId)) return false;
        var now = TimeMs;
        if (!session.EarlyViews.TryGetValue(viewId, out var first))
        {
            if (session.EarlyViews.Count >= MaxEarlyViews) return false;
            session.EarlyViews[viewId] = first = now;
        }
        return now - first <= settings.SpawnGraceMs;
    }

    private static bool IsFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(System.Numerics.Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void HandleDestroy(Session session, in DestroyMessage m)
    {
        if (session.Room is not { } room || !room.ViewOwners.TryGetValue(m.ViewId, out var owner) || owner != session.Actor)
        {
            Violation(session, ref droppedUnauthorized, $"destroy of view {m.ViewId} it does not own");
            return;
        }
        room.ViewOwners.Remove(m.ViewId);
        room.CarViews.Remove(m.ViewId);
        var viewId = m.ViewId;
        room.RemoveBuffered(e => e.ViewId == viewId);
        Broadcast(room, new DestroyedMessage(viewId, session.Actor), except: session.Actor);
    }

    /// <summary>Checks header and ownership of every view in the packet, then relays the packet unchanged.</summary>
    private void HandleState(Session session, ReadOnlySpan<byte> packet)
    {
        if (!StatePacketReader.TryParse(packet, out var reader))
        {
            Violation(session, ref droppedMalformed, "malformed state packet");
            return;
        }
        if (session.Room is not { } room || reader.Actor != session.Actor)
        {
            Violation(session, ref droppedUnauthorized, $"state packet claiming actor {reader.Actor}");
            return;
        }
        var actor = session.Actor;
        while (reader.MoveNext(out var viewId, out var state))
        {
            var owns = ViewIds.IsSceneView(viewId)
                ? room.MasterActor == actor
                : room.ViewOwners.TryGetValue(viewId, out var owner) && owner == actor;
            if (!owns)
            {
                // Dropped all the same: nobody has the object to apply it to yet.
                if (IsAwaitedSpawn(session, room, viewId)) return;
                Violation(session, ref droppedUnauthorized, $"actor {actor} streamed view {viewId} it does not own");
                return;
            }
            if (state.Length != CarUpdateCodec.Size && room.CarViews.Contains(viewId))
            {
                // Not a car update (a float layout could carry NaN or a position a thousand kilometres away).
                Violation(session, ref droppedMalformed, $"actor {actor} streamed {state.Length} bytes for car view {viewId}");
                return;
            }
        }
        foreach (var member in room.Relay)
            if (member.Actor != actor) SendRaw(member, packet, DeliveryMethod.Unreliable);
    }
}
