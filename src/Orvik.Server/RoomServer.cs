using System.Buffers;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Server;

/// <summary>
/// The UDP room server. All room state is touched only by its own poll thread; <see cref="Stats"/> may be
/// read from anywhere. Nothing a client sends is trusted: every message is size-checked, decoded with
/// bounds, rate-limited and checked against the sender's rights before it changes anything.
/// </summary>
public sealed partial class RoomServer : IDisposable, IMetricsSource
{
    private const int ConnectDataLimit = 512;
    private const int ViolationWindowMs = 10_000;
    private const int HousekeepingMs = 5;
    private const int IdleSpinMicros = 200;

    private readonly RoomServerSettings settings;
    private readonly ServerLogger log;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly Stopwatch clock = new();
    private readonly ArrayBufferWriter<byte> scratch = new(1024);
    private readonly HashSet<Session> sessions = new();
    private readonly Dictionary<string, Dictionary<string, Room>> pools = new(StringComparer.Ordinal);
    private readonly List<Session> recipients = new();
    private readonly RoomIndex roomIndex = new();

    private Thread? thread;
    private volatile bool stopping;
    private bool sentSinceFlush;
    private long roomSerial;

    private int roomCount, playerCount, playersInRooms;
    private long messagesIn, messagesOut, bytesIn, bytesOut;
    private long droppedMalformed, droppedUnknown, droppedUnauthorized, droppedRateLimited, droppedOversize;
    private long rejectedConnections, kicked, internalErrors;

    public RoomServer(RoomServerSettings? settings = null, ServerLogger? log = null)
    {
        this.settings = settings ?? new RoomServerSettings();
        this.log = log ?? new ServerLogger();
        addresses = new AddressBook(this.settings);
        manager = new NetManager(listener)
        {
            ChannelsCount = ProtocolInfo.ChannelCount,
            AutoRecycle = true,
            DisconnectTimeout = this.settings.DisconnectTimeoutMs,
            UnconnectedMessagesEnabled = false,
            IPv6Enabled = false,
            // Bounds reassembly memory per message; the largest legitimate client message is 8 KiB.
            MaxFragmentsCount = 64,
            // The transport's native socket path allocates on every receive here; the managed one does not.
            UseNativeSockets = false,
        };
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkErrorEvent += (endPoint, error) => this.log.Limited("network", $"socket error {error} from {endPoint}");
    }

    /// <summary>The bound UDP port (the chosen one when the settings asked for port 0).</summary>
    public int Port { get; private set; }

    public bool IsRunning => thread != null && !stopping;

    public RoomServerSettings Settings => settings;

    /// <summary>Server time in milliseconds since start; clients estimate it from time probes.</summary>
    public long TimeMs => ShardMap?.TimeMs ?? clock.ElapsedMilliseconds;

    /// <summary>Set when this server is one shard of a <see cref="ShardedRoomServer"/>.</summary>
    internal ShardDirectory? ShardMap
    {
        get => shardMap;
        set
        {
            if (thread != null) throw new InvalidOperationException("Shards are joined before they start.");
            shardMap = value;
            addresses = value?.Addresses ?? new AddressBook(settings);
        }
    }

    private ShardDirectory? shardMap;

    /// <summary>Players in rooms here plus players on their way here: what placement of new rooms balances.</summary>
    internal int Load => Volatile.Read(ref playersInRooms) + Volatile.Read(ref incomingMoves);

    private int incomingMoves;

    internal void ExpectMove() => Interlocked.Increment(ref incomingMoves);

    internal void MoveEnded() => Interlocked.Decrement(ref incomingMoves);

    public ServerStats Stats => new(
        Volatile.Read(ref roomCount),
        Volatile.Read(ref playerCount),
        Volatile.Read(ref playersInRooms),
        Interlocked.Read(ref messagesIn),
        Interlocked.Read(ref messagesOut),
        Interlocked.Read(ref bytesIn),
        Interlocked.Read(ref bytesOut),
        Interlocked.Read(ref droppedMalformed),
        Interlocked.Read(ref droppedUnknown),
        Interlocked.Read(ref droppedUnauthorized),
        Interlocked.Read(ref droppedRateLimited),
        Interlocked.Read(ref droppedOversize),
        Interlocked.Read(ref rejectedConnections),
        Interlocked.Read(ref kicked),
        Interlocked.Read(ref internalErrors),
        Interlocked.Read(ref droppedBufferFull),
        Interlocked.Read(ref droppedReplayBudget),
        Interlocked.Read(ref rejectedAddressLimit),
        Interlocked.Read(ref rejectedHandshakeLimit),
        Interlocked.Read(ref handshakeTimeouts),
        Interlocked.Read(ref sendQueueKicks),
        Volatile.Read(ref handshakeCount));

    int IMetricsSource.JoinableRooms => JoinableRooms;

    /// <summary>How long each pass of the poll loop worked (for the metrics endpoint).</summary>
    public TickTimes TickTimes { get; } = new();

    /// <summary>Binds the socket and starts the poll thread. Throws when the address cannot be bound.</summary>
    public void Start()
    {
        if (thread != null) throw new InvalidOperationException("The room server is already started.");
        if (!IPAddress.TryParse(settings.BindAddress, out var address))
            throw new ArgumentException($"Bind address '{settings.BindAddress}' is not an IP address.");
        // Manual mode: receive, relay and send all happen on this server's one thread, with no hand-over
        // between a socket thread, a logic thread and ours.
        if (!manager.StartInManualMode(address, IPAddress.IPv6None, settings.Port))
            throw new InvalidOperationException($"Cannot bind {settings.BindAddress}:{settings.Port}.");
        Port = manager.LocalPort;
        clock.Start();
        stopping = false;
        thread = new Thread(Run) { IsBackground = true, Name = "orvik-room-server" };
        thread.Start();
        log.Info($"Room server listening on {settings.BindAddress}:{Port} (app id '{settings.AppId}', protocol {ProtocolInfo.Version})");
    }

    /// <summary>Tells every client the server shuts down, then stops the poll thread and the socket.</summary>
    public void Stop() => Stop(notifyClients: true);

    /// <summary>
    /// <paramref name="notifyClients"/> false drops the socket without a word, as a crashed server would
    /// (clients then time out).
    /// </summary>
    public void Stop(bool notifyClients) => Stop(notifyClients, logStopped: true);

    internal bool IsStarted => thread != null;

    /// <summary>Refuses new connections from now on; the poll thread ends at its next pass.</summary>
    internal void BeginStop() => stopping = true;

    internal void Stop(bool notifyClients, bool logStopped)
    {
        if (thread == null) return;
        stopping = true;
        thread.Join();
        thread = null;
        if (notifyClients) manager.DisconnectAll([(byte)DisconnectCause.ServerShutdown]);
        manager.Stop(notifyClients);
        if (logStopped) log.Info("Room server stopped. " + Stats.ToStatusLine());
    }

    public void Dispose() => Stop();

    /// <summary>Bytes allocated so far by the poll thread (sampled once per loop); tests check the relay with it.</summary>
    internal long PollThreadAllocatedBytes => Interlocked.Read(ref pollThreadAllocated);

    private long pollThreadAllocated;
    private int eventsThisPoll;
    private NetPeer? connectedDuringAccept;

    private void Run()
    {
        var ticks = Stopwatch.StartNew();
        var lastUpdate = 0L;
        var idleSince = 0L;
        var freq = Stopwatch.Frequency;
        var coalesceTicks = freq * settings.CoalesceMicros / 1_000_000;
        var housekeepingTicks = freq * HousekeepingMs / 1000;
        var spinTicks = freq * IdleSpinMicros / 1_000_000;
        while (!stopping)
        {
            eventsThisPoll = 0;
            var passStart = Stopwatch.GetTimestamp();
            try
            {
                manager.PollEvents();
                DrainDirectoryWork();
                DrainShardWork();
                Housekeeping();
            }
            catch (Exception e)
            {
                Interlocked.Increment(ref internalErrors);
                log.Error("Unexpected failure while polling: " + e);
            }
            var now = ticks.ElapsedTicks;
            var busy = eventsThisPoll > 0;
            // Under load, what one receiver gets within the coalescing window leaves as one datagram (the
            // transport merges a peer's queued packets on update); when the socket is drained it leaves now.
            if ((sentSinceFlush && (!busy || now - lastUpdate >= coalesceTicks)) || now - lastUpdate >= housekeepingTicks)
            {
                sentSinceFlush = false;
                try
                {
                    manager.ManualUpdate((float)((now - lastUpdate) * 1000.0 / freq));
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref internalErrors);
                    log.Error("Unexpected failure while sending: " + e);
                }
                lastUpdate = now;
            }
            TickTimes.Record(Stopwatch.GetTimestamp() - passStart);
            Volatile.Write(ref pollThreadAllocated, GC.GetAllocatedBytesForCurrentThread());
            if (busy)
            {
                idleSince = now;
                continue;
            }
            // A short spin keeps the first packet after a pause from waiting a whole sleep.
            if (now - idleSince < spinTicks) Thread.SpinWait(20);
            else Thread.Sleep(settings.PollIntervalMs);
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        eventsThisPoll++;
        if (stopping)
        {
            Reject(request, DisconnectCause.ServerShutdown);
            return;
        }
        if (manager.ConnectedPeersCount >= settings.MaxConnections)
        {
            Reject(request, DisconnectCause.ServerFull);
            return;
        }
        // Before any decoding: a flood from one address costs a dictionary look-up per request.
        var address = request.RemoteEndPoint.Address;
        if (AdmitAddress(request, address) is not { } verdict) return;
        var data = request.Data;
        var cause = DisconnectCause.None;
        HelloMessage hello = default;
        if (data.AvailableBytes > ConnectDataLimit) cause = DisconnectCause.InvalidRequest;
        else if (!HelloMessage.TryDecode(data.GetRemainingBytes(), out hello, out var refusal)) cause = refusal;
        else if (!string.Equals(hello.AppId, settings.AppId, StringComparison.Ordinal)) cause = DisconnectCause.InvalidAppId;
        else if (IsServerUserId(hello.UserId)) cause = DisconnectCause.InvalidRequest;
        if (cause != DisconnectCause.None)
        {
            Unadmitted(address, verdict);
            Reject(request, cause);
            return;
        }
        var peer = request.Accept();
        var userId = hello.UserId.Length > 0 ? hello.UserId : NewServerUserId();
        var session = new Session(peer, hello.GameVersion, userId, hello.Nickname, settings, TimeMs)
        {
            Address = address,
            AdmittedOnMove = verdict == AddressBook.Verdict.AdmittedOnMove,
        };
        peer.Tag = session;
        sessions.Add(session);
        Volatile.Write(ref playerCount, sessions.Count);
        if (connectedDuringAccept == peer)
        {
            connectedDuringAccept = null;
            OnPeerConnected(peer);
        }
    }

    private void Reject(ConnectionRequest request, DisconnectCause cause)
    {
        Interlocked.Increment(ref rejectedConnections);
        log.Limited("connect", $"refused {request.RemoteEndPoint}: {cause}");
        request.Reject([(byte)cause]);
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not Session session)
        {
            // In manual mode the transport reports the connection from inside Accept, before the tag is set.
            connectedDuringAccept = peer;
            return;
        }
        Send(session, new WelcomeMessage(TimeMs, session.UserId));
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Session session) return;
        peer.Tag = null;
        Forget(session);
    }

    /// <summary>Takes a session out of its room and of every count; once only, whatever ended it.</summary>
    private void Forget(Session session)
    {
        if (!sessions.Remove(session)) return;
        try
        {
            if (session.Room != null) RemoveFromRoom(session);
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref internalErrors);
            log.Error($"Cleaning up {session} failed: {e}");
        }
        Released(session);
        Volatile.Write(ref playerCount, sessions.Count);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        eventsThisPoll++;
        if (peer.Tag is not Session session || session.Closing) return;
        var packet = reader.GetRemainingBytesMemory();
        if (!session.Heard)
        {
            Heard(session);
            if (session.AdmittedOnMove && (packet.Length == 0 || (MessageType)packet.Span[0] != MessageType.ShardResume))
            {
                // Only the move it was let in for may use the credit; anything else is one connection too many.
                Kick(session, DisconnectCause.AddressLimit);
                return;
            }
        }
        Interlocked.Increment(ref messagesIn);
        Interlocked.Add(ref bytesIn, packet.Length);
        try
        {
            Dispatch(session, packet);
        }
        catch (Exception e)
        {
            // A bug of ours, not bad input (decoding never throws): count it and keep serving.
            Interlocked.Increment(ref internalErrors);
            log.Error($"Handling a message from {session} failed: {e}");
        }
    }

    private void Dispatch(Session session, ReadOnlyMemory<byte> packet)
    {
        if (packet.Length == 0)
        {
            Violation(session, ref droppedMalformed, "empty message");
            return;
        }
        var type = (MessageType)packet.Span[0];
        var now = TimeMs;
        if (type == MessageType.State)
        {
            if (packet.Length > ProtocolLimits.MaxStatePacketBytes)
            {
                Violation(session, ref droppedOversize, $"state packet of {packet.Length} bytes");
                return;
            }
            if (!session.States.TryTake(now))
            {
                RateDrop(session, now);
                return;
            }
            HandleState(session, packet.Span);
            return;
        }
        if (packet.Length > ProtocolLimits.MaxClientMessageBytes)
        {
            Violation(session, ref droppedOversize, $"{type} of {packet.Length} bytes");
            return;
        }
        if (!session.Operations.TryTake(now))
        {
            RateDrop(session, now);
            return;
        }
        var body = packet[1..];
        if (type is MessageType.JoinRandomRoom or MessageType.CreateRoom or MessageType.JoinRoom)
        {
            var arrived = session.ArrivedByMove;
            switch (type)
            {
                case MessageType.JoinRandomRoom: Handle<JoinRandomRoomMessage>(session, body, HandleJoinRandom); break;
                case MessageType.CreateRoom: Handle<CreateRoomMessage>(session, body, HandleCreateRoom); break;
                default: Handle<JoinRoomMessage>(session, body, HandleJoinRoom); break;
            }
            if (arrived) session.ArrivedByMove = false;
            return;
        }
        switch (type)
        {
            case MessageType.JoinLobby: Handle<JoinLobbyMessage>(session, body, HandleJoinLobby); break;
            case MessageType.JoinRandomRoom: Handle<JoinRandomRoomMessage>(session, body, HandleJoinRandom); break;
            case MessageType.CreateRoom: Handle<CreateRoomMessage>(session, body, HandleCreateRoom); break;
            case MessageType.JoinRoom: Handle<JoinRoomMessage>(session, body, HandleJoinRoom); break;
            case MessageType.LeaveRoom: Handle<LeaveRoomMessage>(session, body, HandleLeaveRoom); break;
            case MessageType.SetRoomProperties: Handle<SetRoomPropertiesMessage>(session, body, HandleSetRoomProperties); break;
            case MessageType.SetPlayerProperties: Handle<SetPlayerPropertiesMessage>(session, body, HandleSetPlayerProperties); break;
            case MessageType.Rpc: Handle<RpcMessage>(session, body, HandleRpc); break;
            case MessageType.Instantiate: Handle<InstantiateMessage>(session, body, HandleInstantiate); break;
            case MessageType.Destroy: Handle<DestroyMessage>(session, body, HandleDestroy); break;
            case MessageType.TimeRequest: Handle<TimeRequestMessage>(session, body, HandleTimeRequest); break;
            case MessageType.ShardResume: Handle<ShardResumeMessage>(session, body, HandleShardResume); break;
            default: Violation(session, ref droppedUnknown, $"unknown message type {(byte)type}"); break;
        }
    }

    private delegate void MessageHandler<T>(Session session, in T message);

    private void Handle<T>(Session session, ReadOnlyMemory<byte> body, MessageHandler<T> handler) where T : IWireMessage<T>
    {
        if (!Wire.TryDecode<T>(body, out var message, out var error))
        {
            Violation(session, ref droppedMalformed, $"malformed {T.Type}: {error}");
            return;
        }
        handler(session, message);
    }

    /// <summary>Counts a dropped message against the sender; too many in a window and it is disconnected.</summary>
    private void Violation(Session session, ref long counter, string what)
    {
        Interlocked.Increment(ref counter);
        log.Limited("bad message", $"{session}: {what}");
        var now = TimeMs;
        RollWindow(session, now);
        if (++session.Violations >= settings.ViolationsBeforeKick) Kick(session, DisconnectCause.ProtocolViolation);
    }

    private void RateDrop(Session session, long now)
    {
        Interlocked.Increment(ref droppedRateLimited);
        log.Limited("rate limit", $"{session} is over its message budget");
        RollWindow(session, now);
        if (++session.RateDrops >= settings.RateDropsBeforeKick) Kick(session, DisconnectCause.RateLimited);
    }

    private static void RollWindow(Session session, long now)
    {
        if (now - session.WindowStartMs < ViolationWindowMs) return;
        session.WindowStartMs = now;
        session.Violations = 0;
        session.RateDrops = 0;
    }

    private void Kick(Session session, DisconnectCause cause)
    {
        if (session.Closing) return;
        session.Closing = true;
        Interlocked.Increment(ref kicked);
        log.Warning($"Disconnecting {session}: {cause}");
        session.Peer.Disconnect([(byte)cause]);
    }

    private void HandleTimeRequest(Session session, in TimeRequestMessage m) =>
        Send(session, new TimeResponseMessage(m.ClientTimeMs, TimeMs), DeliveryMethod.Unreliable);

    private void Send<T>(Session to, in T message, DeliveryMethod method = DeliveryMethod.ReliableOrdered) where T : IWireMessage<T> =>
        SendRaw(to, Wire.Encode(scratch, message), method);

    private void SendRaw(Session to, ReadOnlySpan<byte> data, DeliveryMethod method)
    {
        if (method == DeliveryMethod.ReliableOrdered && SendQueueFull(to)) return;
        try
        {
            var channel = method == DeliveryMethod.ReliableOrdered ? ProtocolInfo.ReliableChannel : ProtocolInfo.StateChannel;
            to.Peer.Send(data, channel, method);
            Interlocked.Increment(ref messagesOut);
            Interlocked.Add(ref bytesOut, data.Length);
            sentSinceFlush = true;
        }
        catch (Exception e)
        {
            Interlocked.Increment(ref internalErrors);
            log.Limited("send", $"sending {data.Length} bytes to {to} failed: {e.Message}");
        }
    }

    /// <summary>Encodes once and sends to every member of the room except <paramref name="except"/> (0: none).</summary>
    private void Broadcast<T>(Room room, in T message, int except) where T : IWireMessage<T>
    {
        var data = Wire.Encode(scratch, message);
        foreach (var (actor, member) in room.Members)
            if (actor != except) SendRaw(member, data, DeliveryMethod.ReliableOrdered);
    }

}
