using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Bench.Net;

/// <summary>
/// One simulated player that speaks only what the load needs: hello, create or join a named room (following a
/// shard move), spawn one car, stream its state at the send rate and time the states relayed to it. Encoded with
/// the real protocol so the server sees what a game sends. Touched only by its <see cref="LoadWorker"/>'s thread.
/// </summary>
internal sealed class LeanCar : INetEventListener
{
    /// <summary>8 (send time) + 4 inputs as bytes + brake light + position + rotation + velocity.</summary>
    public const int StateBytes = 8 + 4 + 1 + 12 + 16 + 12;

    private static readonly Dictionary<string, object?> NoProperties = new();

    private readonly LoadWorker worker;
    private readonly ArrayBufferWriter<byte> scratch = new(256);
    private readonly StatePacketWriter packet = new();
    private readonly ViewStateWriter state = new();
    private readonly long interval;
    private NetManager? manager;
    private NetPeer? peer;
    private NetManager? retired;
    private int port;
    private byte[]? joinRequest;
    private long? ticket;
    private long lastUpdate;
    private ushort sequence;
    private int actor;
    private int viewId;
    private float t;

    public LeanCar(int index, int roomSize, LoadWorker worker, int sendRate)
    {
        Index = index;
        RoomSize = roomSize;
        this.worker = worker;
        interval = Stopwatch.Frequency / sendRate;
    }

    public int Index { get; }

    /// <summary>Cars in this car's room: each of its updates should reach the other ones.</summary>
    public int RoomSize { get; }

    /// <summary>Where this car sits in its worker's table (the epoll tag).</summary>
    public int Slot { get; set; }

    /// <summary>The socket registered for readiness, 0 when none.</summary>
    public int Socket { get; private set; }

    public long NextDue { get; private set; }

    public volatile bool Connected;
    public volatile bool Joined;
    public volatile bool Failed;
    public volatile int KnownCars;
    public volatile string? Failure;

    /// <summary>Updates sent inside the window.</summary>
    public long Sent;

    public long BytesReceived => manager?.Statistics.BytesReceived ?? 0;

    public long PacketsReceived => manager?.Statistics.PacketsReceived ?? 0;

    public void Connect(int toPort, long now)
    {
        Open(toPort);
        NextDue = now;
    }

    public void Join(string room, bool create)
    {
        joinRequest = create
            ? Wire.ToArray(new CreateRoomMessage(room, "", (byte)RoomSize, true, true, NoProperties, []))
            : Wire.ToArray(new JoinRoomMessage(room));
        SendReliable(joinRequest);
    }

    /// <summary>Spawns the car once its whole room is in: the bare relay forwards spawns only to those present.</summary>
    public void Spawn()
    {
        var id = ViewIds.Make(actor, 1);
        SendReliable(new InstantiateMessage(id, "Cars/Bench", 0, Vector3.Zero, Quaternion.Identity, null));
        viewId = id;
        // Spread the cars' send ticks over one interval, as real players are; in step they would burst together.
        NextDue = Stopwatch.GetTimestamp() + Random.Shared.NextInt64(interval);
    }

    /// <summary>Sends the car's state when it is due, and runs the transport's timers.</summary>
    public void Tick(long now)
    {
        if (manager == null) return;
        if (viewId != 0 && peer != null)
        {
            // Late ticks are skipped but the phase is kept: re-phasing to now would bunch late cars into one burst.
            NextDue += interval * (1 + (now - NextDue) / interval);
            Stream(now);
        }
        else
        {
            // Before streaming, the setup's reliable messages need their acks and resends promptly.
            NextDue = now + Stopwatch.Frequency / 200;
        }
        manager.ManualUpdate((float)((now - lastUpdate) * 1000.0 / Stopwatch.Frequency));
        lastUpdate = now;
    }

    /// <summary>Reads whatever the socket holds; called when it is readable.</summary>
    public void Receive()
    {
        manager?.PollEvents();
        if (retired != null)
        {
            retired.Stop(false);
            retired = null;
        }
        // Replies to setup messages leave now rather than on the next tick.
        if (viewId == 0) manager?.ManualUpdate(0);
    }

    public void Close()
    {
        if (Socket != 0) worker.Forget(this);
        Socket = 0;
        peer = null;
        manager?.Stop(true);
        retired?.Stop(false);
        manager = retired = null;
        peer = null;
    }

    private void Open(int toPort)
    {
        port = toPort;
        var m = new NetManager(this)
        {
            ChannelsCount = ProtocolInfo.ChannelCount,
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            EnableStatistics = true,
            DisconnectTimeout = 10_000,
            ReconnectDelay = 250,
            MaxConnectAttempts = 60,
        };
        if (!m.StartInManualMode(0)) throw new InvalidOperationException("cannot open a UDP socket");
        manager = m;
        lastUpdate = Stopwatch.GetTimestamp();
        var hello = new HelloMessage(ProtocolInfo.DefaultAppId, "bench", "", "car" + Index).Encode();
        peer = m.Connect("127.0.0.1", toPort, NetDataWriter.FromBytes(hello, false));
        if (Socket != 0) worker.Forget(this);
        Socket = Epoll.HandleOf(m);
        worker.Watch(this);
        m.ManualUpdate(0);
    }

    private void Stream(long now)
    {
        t += 0.1f;
        state.Reset();
        state.Write(now);
        state.Write((byte)128); // steer
        state.Write((byte)0); // brake
        state.Write((byte)0); // handbrake
        state.Write((byte)200); // throttle
        state.Write(false); // brake light
        state.Write(new Vector3(Index * 3f, 0.5f, t * 10));
        state.Write(Quaternion.CreateFromYawPitchRoll(t, 0, 0));
        state.Write(new Vector3(0, 0, 10));
        packet.Begin(actor, ++sequence);
        packet.TryAdd(viewId, state.Written);
        peer!.Send(packet.Written, ProtocolInfo.StateChannel, DeliveryMethod.Sequenced);
        if (worker.Bench.Contains(now)) Sent++;
    }

    private void SendReliable(ReadOnlySpan<byte> message) => peer?.Send(message, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);

    private void SendReliable<T>(in T message) where T : IWireMessage<T> => SendReliable(Wire.Encode(scratch, message));

    void INetEventListener.OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (from != peer) return;
        var data = reader.GetRemainingBytesMemory();
        if (data.Length == 0) return;
        var type = (MessageType)data.Span[0];
        if (type == MessageType.State)
        {
            worker.OnState(data.Span);
            return;
        }
        var body = data[1..];
        switch (type)
        {
            case MessageType.Welcome when ticket is { } move:
                ticket = null;
                SendReliable(new ShardResumeMessage(move));
                SendReliable(joinRequest!);
                break;
            case MessageType.Welcome:
                Connected = true;
                break;
            case MessageType.ShardMove when Wire.TryDecode<ShardMoveMessage>(body, out var m, out _):
                ticket = m.Ticket;
                // Cleared first: the transport may report this disconnect at once, and it is not a failure.
                var old = peer;
                peer = null;
                retired = manager;
                retired!.DisconnectPeer(old);
                Open(m.Port);
                break;
            case MessageType.RoomJoined when Wire.TryDecode<RoomJoinedMessage>(body, out var j, out _):
                actor = j.LocalActor;
                Joined = true;
                break;
            case MessageType.Instantiated when Wire.TryDecode<InstantiatedMessage>(body, out var i, out _):
                if (i.ViewId != viewId) KnownCars++;
                break;
            case MessageType.OperationFailed:
                Failure = "operation failed";
                Failed = true;
                break;
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer who, DisconnectInfo info)
    {
        if (who != peer) return;
        Failure = $"disconnected: {info.Reason}";
        Failed = true;
    }

    void INetEventListener.OnPeerConnected(NetPeer who) { }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer who, int latency) { }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer who, object userData) { }

    void INetEventListener.OnNtpResponse(NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer who, IPEndPoint previousAddress) { }
}
