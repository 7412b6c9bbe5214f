/*
 * Forwards traffic between the members of named rooms over loopback UDP. The Run loop of a shard
 * polls its socket, which raises the handlers on that shard's thread; they change the rooms and
 * queue packets, and a later ManualUpdate sends these out. Room lists, members and the scratch
 * buffer therefore need no locks; the stop flag is the one field another thread writes while the
 * loop runs. Shards share no rooms, so clients that join the same name on two ports never meet.
 * Serve runs the relay as a process until SIGTERM.
 */
using System.Buffers;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Bench.Net;

/// <summary>
/// The baseline: the least a relay on the same transport can do for the same clients. Shards like the room
/// server (one manual-mode socket and thread each, the same poll and flush loop), but the bench connects each
/// client straight to its room's shard, and nothing is checked: join by name, spawns forwarded, states
/// relayed as they come.
/// </summary>
internal sealed class BareRelay : IDisposable
{
    private readonly Shard[] shards;

    public BareRelay(int shardCount)
    {
        shards = Enumerable.Range(0, shardCount).Select(_ => new Shard()).ToArray();
    }

    /// <summary>
    /// Index k is the port of shard k, the order a client needs to map rooms to shards; a new array
    /// is built on each read.
    /// </summary>
    public int[] Ports => shards.Select(s => s.Port).ToArray();

    public static int Serve(int shardCount)
    {
        using var relay = new BareRelay(shardCount);
        Console.WriteLine($"Bare relay listening on 127.0.0.1:{relay.Ports[0]} ports {string.Join(',', relay.Ports)}");
        using var stop = new ManualResetEventSlim();
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx =>
        {
            // Cancelling the default action keeps the process alive long enough for Serve to
            // return and its using declarations to stop the shards.
            ctx.Cancel = true;
            stop.Set();
        });
        while (!stop.Wait(1000)) Console.WriteLine("relay dropped=0");
        return 0;
    }

    public void Dispose()
    {
        foreach (var s in shards) s.Dispose();
    }

    /// <summary>
    /// A peer's place in a room, kept in the peer's Tag by Join; a null Tag means the peer has not
    /// joined, and its states and spawns are dropped.
    /// </summary>
    private sealed class Member(NetPeer peer, int actor)
    {
        public NetPeer Peer { get; } = peer;
        public int Actor { get; } = actor;
        public List<Member>? Room { get; set; }
    }

    private sealed class Shard : IDisposable
    {
        private static readonly Dictionary<string, object?> None = new();
        private readonly EventBasedNetListener listener = new();
        private readonly NetManager manager;
        private readonly Dictionary<string, List<Member>> rooms = new(StringComparer.Ordinal);
        /// <summary>
        /// Reused for each encoded message, so a result must be sent before the next Encode
        /// overwrites it.
        /// </summary>
        private readonly ArrayBufferWriter<byte> scratch = new(512);
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private readonly Thread thread;
        private volatile bool stopping;
        /// <summary>
        /// Set by whatever queues a packet; tells Run that a flush is worth doing before the 5 ms
        /// timer.
        /// </summary>
        private bool sent;
        private int events;

        public Shard()
        {
            manager = new NetManager(listener) { ChannelsCount = ProtocolInfo.ChannelCount, AutoRecycle = true, IPv6Enabled = false, UnconnectedMessagesEnabled = false };
            listener.ConnectionRequestEvent += r => { events++; r.Accept(); };
            listener.PeerConnectedEvent += p => Send(p, new WelcomeMessage(clock.ElapsedMilliseconds, "u" + p.Id));
            // Leaving only shortens the list: the others get no message, and an emptied room keeps
            // its name in the dictionary.
            listener.PeerDisconnectedEvent += (p, _) => { if (p.Tag is Member { Room: { } room } m) room.Remove(m); };
            listener.NetworkReceiveEvent += OnReceive;
            // Port 0 lets the system pick a free port, read back below. The thread starts last,
            // when the handlers and Port are in place.
            if (!manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0)) throw new InvalidOperationException("cannot bind the relay");
            Port = manager.LocalPort;
            thread = new Thread(Run) { IsBackground = true, Name = "bare-relay" };
            thread.Start();
        }

        public int Port { get; }

        private void Run()
        {
            var freq = Stopwatch.Frequency;
            long lastUpdate = 0, idleSince = 0;
            while (!stopping)
            {
                events = 0;
                manager.PollEvents();
                var now = clock.ElapsedTicks;
                var busy = events > 0;
                // Queued packets go out as soon as a poll finds nothing new, or after 0.5 ms under
                // steady load, so bursts share a flush. With nothing queued, an update still runs
                // every 5 ms for the transport's acks, resends and timeouts.
                if ((sent && (!busy || now - lastUpdate >= freq / 2000)) || now - lastUpdate >= freq / 200)
                {
                    // Cleared before the update, so that a send made during it stays marked for
                    // the next pass.
                    sent = false;
                    manager.ManualUpdate((float)((now - lastUpdate) * 1000.0 / freq));
                    lastUpdate = now;
                }
                // Spins for 0.2 ms after the last event to answer follow-up packets quickly, then
                // sleeps to give the CPU back.
                if (busy) idleSince = now;
                else if (now - idleSince < freq / 5000) Thread.SpinWait(20);
                else Thread.Sleep(1);
            }
        }

        private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            events++;
            var memory = reader.GetRemainingBytesMemory();
            var packet = memory.Span;
            if (packet.Length == 0) return;
            var type = (MessageType)packet[0];
            if (type == MessageType.State)
            {
                if (peer.Tag is not Member { Room: { } room } self) return;
                // The packet goes on whole, type byte included, without a look at its contents.
                foreach (var m in room)
                    if (m != self) m.Peer.Send(packet, ProtocolInfo.StateChannel, DeliveryMethod.Unreliable);
                sent = true;
                return;
            }
            var body = memory[1..];
            // A body that fails to decode, or a spawn from a peer in no room, matches no case and
            // is ignored.
            switch (type)
            {
                case MessageType.CreateRoom when Wire.TryDecode<CreateRoomMessage>(body, out var c, out _):
                    Join(peer, c.Name ?? "room");
                    break;
                case MessageType.JoinRoom when Wire.TryDecode<JoinRoomMessage>(body, out var j, out _):
                    Join(peer, j.Name);
                    break;
                case MessageType.Instantiate when peer.Tag is Member { Room: { } room } self && Wire.TryDecode<InstantiateMessage>(body, out var i, out _):
                    // The actor comes from the sender's membership, not from its message. One
                    // encoding serves the whole room, as nothing in the loop touches scratch.
                    var data = Wire.Encode(scratch, new InstantiatedMessage(self.Actor, i.ViewId, i.Prefab, i.Group, i.Position, i.Rotation, i.Data, 0));
                    foreach (var m in room)
                        if (m != self) m.Peer.Send(data, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
                    sent = true;
                    break;
            }
        }

        /// <summary>
        /// Creating and joining both end here, so the first to use a name makes the room. In a room
        /// nobody has left, the third to join becomes actor 3.
        /// </summary>
        private void Join(NetPeer peer, string name)
        {
            if (!rooms.TryGetValue(name, out var room)) rooms[name] = room = new List<Member>();
            var self = new Member(peer, room.Count + 1) { Room = room };
            peer.Tag = self;
            // Added before the loop, so the newcomer's member list includes itself; that list goes
            // out ahead of RoomJoined on the same ordered channel.
            room.Add(self);
            foreach (var m in room) Send(peer, new RoomMemberMessage(Record(m)));
            Send(peer, new RoomJoinedMessage(name, "", 0, true, true, None, [], self.Actor, room[0].Actor));
            foreach (var m in room)
                if (m != self) Send(m.Peer, new PlayerJoinedMessage(Record(self)));
        }

        private static PlayerRecord Record(Member m) => new(m.Actor, "u" + m.Peer.Id, "", None);

        private void Send<T>(NetPeer to, in T message) where T : IWireMessage<T>
        {
            to.Send(Wire.Encode(scratch, message), ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
            sent = true;
        }

        public void Dispose()
        {
            // The thread must have ended before the manager is stopped under it. Calling this from
            // a handler would wait on its own thread forever.
            stopping = true;
            thread.Join();
            manager.Stop();
        }
    }
}
