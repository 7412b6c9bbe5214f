using System.Buffers;
using System.Diagnostics;
using LiteNetLib;
using LiteNetLib.Utils;
using Orvik.Platform.Engine;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Platform.Net;

/// <summary>
/// Client of the room service. Every callback is raised inside <see cref="Service"/>, which the game calls
/// once per frame on the main thread; operations called between two services take effect at once locally
/// and their local callbacks wait for the next service.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private const int TimeSampleCount = 8;
    private const int ConnectRetryMs = 250;

    private readonly RoomClientSettings settings;
    private readonly EventBasedNetListener listener = new();
    private readonly ArrayBufferWriter<byte> scratch = new(512);
    private readonly StatePacketWriter statePacket = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Queue<Action> localEvents = new();
    private readonly Dictionary<int, NetView> views = new();
    private readonly List<PlayerRecord> pendingMembers = new();
    private readonly Dictionary<int, ushort> lastStateSequence = new();
    private readonly (long Rtt, long Offset)[] timeSamples = new (long, long)[TimeSampleCount];

    private NetManager? manager;
    private string host = "";
    private byte[]? joinRequest;
    private long? moveTicket;
    private NetManager? retiredManager;
    private NetPeer? peer;
    private bool inService;
    private bool sentSinceFlush;
    private bool welcomed;
    private long lastTransportUpdateMs;
    private long nextSendMs;
    private long nextTimeProbeMs;
    private int timeSampleTotal;
    private long serverOffsetMs;
    private ushort stateSequence;
    private int nextViewSuffix = 1;
    private int droppedLogged;
    private readonly Random jitter;

    static RoomClient()
    {
        NetDebug.Logger ??= new TransportLog();
    }

    public RoomClient(RoomClientSettings? settings = null)
    {
        this.settings = settings ?? new RoomClientSettings();
        jitter = new Random(this.settings.JitterSeed);
        LocalPlayer = new NetPlayer(this, 0, "", "", isLocal: true);
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
    }

    public event Action? ConnectedToMaster;
    public event Action? JoinedLobby;
    public event Action<ErrorCode, string>? JoinRandomFailed;
    public event Action<ErrorCode, string>? CreateRoomFailed;
    public event Action<ErrorCode, string>? JoinRoomFailed;

    /// <summary>Refusals of the other operations (property updates, leaving).</summary>
    public event Action<OperationCode, ErrorCode, string>? OperationFailed;
    public event Action? JoinedRoom;

    /// <summary>Raised after leaving a room, followed by <see cref="ConnectedToMaster"/>.</summary>
    public event Action? LeftRoom;
    public event Action<NetPlayer>? PlayerEntered;

    /// <summary>Raised after the <see cref="Destroyed"/> callbacks of that player's views.</summary>
    public event Action<NetPlayer>? PlayerLeft;
    public event Action<NetPlayer>? MasterClientSwitched;

    /// <summary>The changed entries; a null value means the key was removed.</summary>
    public event Action<IReadOnlyDictionary<string, object?>>? RoomPropertiesChanged;
    public event Action<NetPlayer, IReadOnlyDictionary<string, object?>>? PlayerPropertiesChanged;
    public event Action<RpcCall>? RpcReceived;

    /// <summary>A networked object appeared, this client's own included; the info is on the view.</summary>
    public event Action<NetView>? Instantiated;

    /// <summary>A networked object went: destroyed by its owner, its owner left, or this client left the room.</summary>
    public event Action<NetView>? Destroyed;
    public event ViewStateHandler? ViewStateReceived;

    /// <summary>Raised at <see cref="SendRate"/> while in a room, just before staged view states are sent.</summary>
    public event Action? SendTick;
    public event Action<DisconnectCause>? Disconnected;

    public ClientState State { get; private set; } = ClientState.Disconnected;

    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    public bool InLobby { get; private set; }

    public string? LobbyName { get; private set; }

    public string AppId { get; private set; } = "";

    public string GameVersion { get; private set; } = "";

    /// <summary>The local player; exists before connecting so its properties can be set early.</summary>
    public NetPlayer LocalPlayer { get; }

    public NetRoom? CurrentRoom { get; private set; }

    public bool IsMasterClient => LocalPlayer.IsMasterClient;

    public IReadOnlyDictionary<int, NetView> Views => views;

    public int SendRate
    {
        get => settings.SendRate;
        set => settings.SendRate = Math.Clamp(value, 1, 60);
    }

    /// <summary>Estimated server time in milliseconds (0 before the first estimate).</summary>
    public long ServerTimeMs => timeSampleTotal > 0 ? clock.ElapsedMilliseconds + serverOffsetMs : 0;

    public int RoundTripTimeMs => peer?.RoundTripTime ?? 0;

    public long MessagesReceived { get; private set; }

    public long MessagesSent { get; private set; }

    /// <summary>Messages from the server that could not be read.</summary>
    public long DroppedMessages { get; private set; }

    /// <summary>View states handed to <see cref="ViewStateReceived"/>.</summary>
    public long StatesReceived { get; private set; }

    /// <summary>View states dropped as older than one already seen, or for a view this client does not know.</summary>
    public long StatesDiscarded { get; private set; }

    /// <summary>UDP payload bytes received (with <see cref="RoomClientSettings.TransportStatistics"/>).</summary>
    public long TransportBytesReceived => manager?.Statistics.BytesReceived ?? 0;

    public long TransportPacketsReceived => manager?.Statistics.PacketsReceived ?? 0;

    /// <summary>
    /// Starts connecting. <see cref="ConnectedToMaster"/> or <see cref="Disconnected"/> follows in a later
    /// <see cref="Service"/>. Clients with different <paramref name="gameVersion"/>s never meet.
    /// </summary>
    public bool Connect(string host, int port, string appId, string gameVersion, string nickname, string? userId = null)
    {
        if (State != ClientState.Disconnected)
            return Refuse($"Connect ignored: the client is {State}.");
        userId ??= "";
        if (appId.Length > ProtocolLimits.MaxAppIdLength || gameVersion.Length is 0 or > ProtocolLimits.MaxGameVersionLength ||
            nickname.Length > ProtocolLimits.MaxNicknameLength || userId.Length > ProtocolLimits.MaxUserIdLength)
            return Refuse("Connect ignored: app id, game version, nickname or user id is empty or too long.");

        AppId = appId;
        GameVersion = gameVersion;
        moveTicket = null;
        LocalPlayer.NickName = nickname;
        LocalPlayer.UserId = userId;
        connectUserId = userId;
        redirect = null;
        redirectHops = 0;
        if (!OpenConnection(host, port)) return false;
        State = ClientState.Connecting;
        return true;
    }

    /// <summary>A new transport towards <paramref name="host"/>: for the first server and for every redirect.</summary>
    private bool OpenConnection(string host, int port)
    {
        var m = OpenTransport();
        if (m == null) return false;
        this.host = host;
        manager = m;
        welcomed = false;
        timeSampleTotal = 0;
        lastTransportUpdateMs = clock.ElapsedMilliseconds;
        ServerHost = host;
        ServerPort = port;
        try
        {
            var hello = new HelloMessage(AppId, GameVersion, connectUserId, LocalPlayer.NickName).Encode();
            peer = m.Connect(host, port, NetDataWriter.FromBytes(hello, false));
        }
        catch (Exception e)
        {
            Log.Warning($"RoomClient: cannot connect to {host}:{port}: {e.Message}");
            localEvents.Enqueue(() => EndSession(DisconnectCause.ConnectFailed));
        }
        return true;
    }

    private NetManager? OpenTransport()
    {
        var m = new NetManager(listener)
        {
            ChannelsCount = ProtocolInfo.ChannelCount,
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            ReconnectDelay = ConnectRetryMs,
            MaxConnectAttempts = Math.Max(1, settings.ConnectTimeoutMs / ConnectRetryMs),
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            EnableStatistics = settings.TransportStatistics,
        };
        if (settings.ManualTransport ? m.StartInManualMode(0) : m.Start()) return m;
        Log.Error("RoomClient: cannot open a UDP socket.");
        return null;
    }

    /// <summary>
    /// The room is on another shard of the server: leave this connection quietly, connect to the shard and,
    /// once welcomed, present the ticket and repeat the join. The game sees one join that took a little longer.
    /// </summary>
    private void MoveToShard(int port, long ticket)
    {
        if (State != ClientState.Joining || joinRequest == null || manager == null || peer == null)
        {
            Dropped("shard move outside a join");
            return;
        }
        var next = OpenTransport();
        if (next == null)
        {
            EndSession(DisconnectCause.ConnectFailed);
            return;
        }
        var old = manager;
        var oldPeer = peer;
        // Cleared first: in manual transport mode the disconnect is reported at once, and must not end the session.
        peer = null;
        old.DisconnectPeer(oldPeer);
        retiredManager?.Stop();
        retiredManager = old;
        manager = next;
        welcomed = false;
        moveTicket = ticket;
        lastTransportUpdateMs = clock.ElapsedMilliseconds;
        try
        {
            // The id the game gave, not the one the server made: a server's id is never accepted from a client,
            // and the ticket brings it back on the new shard.
            var hello = new HelloMessage(AppId, GameVersion, connectUserId, LocalPlayer.NickName).Encode();
            peer = next.Connect(host, port, NetDataWriter.FromBytes(hello, false));
        }
        catch (Exception e)
        {
            Log.Warning($"RoomClient: cannot connect to shard {host}:{port}: {e.Message}");
            peer = null;
            localEvents.Enqueue(() => EndSession(DisconnectCause.ConnectFailed));
        }
    }

    /// <summary>Leaves the service; <see cref="Disconnected"/> with <see cref="DisconnectCause.ClientClosed"/> follows.</summary>
    public void Disconnect()
    {
        if (State is ClientState.Disconnected or ClientState.Disconnecting) return;
        State = ClientState.Disconnecting;
        if (peer != null && manager != null) manager.DisconnectPeer(peer);
        else localEvents.Enqueue(() => EndSession(DisconnectCause.ClientClosed));
    }

    /// <summary>Pumps the network and raises the callbacks. Call once per frame on the main thread.</summary>
    public void Service()
    {
        if (inService) return;
        inService = true;
        try
        {
            RaiseLocalEvents();
            var m = manager;
            if (m != null)
            {
                var now = clock.ElapsedMilliseconds;
                if (settings.ManualTransport)
                {
                    m.ManualUpdate(now - lastTransportUpdateMs);
                    lastTransportUpdateMs = now;
                }
                m.PollEvents();
                RaiseLocalEvents();
                if (State == ClientState.Joined && now >= nextSendMs) SendStates(now);
                if (welcomed && peer != null && now >= nextTimeProbeMs) SendTimeProbe(now);
            }
            if (retiredManager != null)
            {
                retiredManager.Stop();
                retiredManager = null;
            }
            Flush();
        }
        finally
        {
            inService = false;
        }
    }

    /// <summary>Drops the connection at once, without callbacks.</summary>
    public void Dispose()
    {
        manager?.Stop();
        retiredManager?.Stop();
        manager = retiredManager = null;
        peer = null;
        State = ClientState.Disconnected;
    }

    private void Flush()
    {
        if (!sentSinceFlush || manager == null) return;
        sentSinceFlush = false;
        // Hand the packets to the socket now rather than on the transport's next tick.
        if (settings.ManualTransport) manager.ManualUpdate(0);
        else manager.TriggerUpdate();
    }

    private void RaiseLocalEvents()
    {
        var n = localEvents.Count;
        while (n-- > 0 && localEvents.TryDequeue(out var e)) e();
    }

    private void OnPeerDisconnected(NetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        EndSession(CauseOf(info));
    }

    private static DisconnectCause CauseOf(DisconnectInfo info)
    {
        DisconnectCause? sent = null;
        if (info.AdditionalData is { AvailableBytes: 1 } data)
        {
            var b = (DisconnectCause)data.GetByte();
            if (Enum.IsDefined(b)) sent = b;
        }
        return info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientClosed,
            DisconnectReason.Timeout => DisconnectCause.Timeout,
            DisconnectReason.ConnectionRejected => sent ?? DisconnectCause.InvalidRequest,
            DisconnectReason.RemoteConnectionClose => sent ?? DisconnectCause.Unknown,
            DisconnectReason.InvalidProtocol => DisconnectCause.ProtocolMismatch,
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost => DisconnectCause.ConnectFailed,
            _ => DisconnectCause.Unknown,
        };
    }

    private void EndSession(DisconnectCause cause)
    {
        if (State == ClientState.Disconnected) return;
        ClearRoom();
        retiredManager = manager;
        manager = null;
        peer = null;
        welcomed = false;
        redirect = null;
        InLobby = false;
        LobbyName = null;
        pendingMembers.Clear();
        State = ClientState.Disconnected;
        if (cause != DisconnectCause.ClientClosed) Log.Info($"RoomClient: disconnected ({cause})");
        Raise(Disconnected, cause, nameof(Disconnected));
    }

    /// <summary>
    /// Forgets the room, raising <see cref="Destroyed"/> for its networked objects first. Scene views stay
    /// registered: they belong to the scene, not to the room.
    /// </summary>
    private void ClearRoom()
    {
        if (CurrentRoom == null) return;
        var spawned = views.Values.Where(v => !v.IsSceneView).ToList();
        foreach (var view in spawned) Raise(Destroyed, view, nameof(Destroyed));
        foreach (var view in spawned) views.Remove(view.ViewId);
        foreach (var view in views.Values) view.ClearPending();
        lastStateSequence.Clear();
        CurrentRoom = null;
        LocalPlayer.ActorNumber = 0;
    }

    private bool Refuse(string message)
    {
        Log.Warning("RoomClient: " + message);
        return false;
    }

    private bool SendReliable<T>(in T message) where T : IWireMessage<T>
    {
        if (peer == null || !welcomed) return Refuse($"{T.Type} not sent: not connected.");
        var data = Wire.Encode(scratch, message);
        if (data.Length > ProtocolLimits.MaxClientMessageBytes)
            return Refuse($"{T.Type} not sent: {data.Length} bytes is over the limit of {ProtocolLimits.MaxClientMessageBytes}.");
        peer.Send(data, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        Sent();
        return true;
    }

    private void Sent()
    {
        MessagesSent++;
        sentSinceFlush = true;
        if (!inService) Flush();
    }

    private void SendTimeProbe(long now)
    {
        nextTimeProbeMs = now + (timeSampleTotal < TimeSampleCount ? 250 : 2000);
        peer!.Send(Wire.Encode(scratch, new TimeRequestMessage(now)), DeliveryMethod.Unreliable);
        Sent();
    }

    /// <summary>Keeps the offset of the quickest of the recent probes: the least queueing, the best estimate.</summary>
    private void AddTimeSample(long rtt, long serverTime, long now)
    {
        if (rtt is < 0 or > 10_000) return;
        timeSamples[timeSampleTotal++ % TimeSampleCount] = (rtt, serverTime + rtt / 2 - now);
        var best = timeSamples[0];
        for (var k = 1; k < Math.Min(timeSampleTotal, TimeSampleCount); k++)
            if (timeSamples[k].Rtt < best.Rtt) best = timeSamples[k];
        serverOffsetMs = best.Offset;
    }

    private void SendStates(long now)
    {
        var interval = 1000 / Math.Max(1, settings.SendRate);
        nextSendMs = now - nextSendMs > interval ? now + interval : nextSendMs + interval;
        Raise(SendTick, nameof(SendTick));
        if (State != ClientState.Joined || peer == null) return;

        var actor = LocalPlayer.ActorNumber;
        var open = false;
        foreach (var view in views.Values)
        {
            if (!view.HasPendingState) continue;
            view.ClearPending();
            if (!view.IsMine) continue;
            if (!open)
            {
                statePacket.Begin(actor, ++stateSequence);
                open = true;
            }
            if (!statePacket.TryAdd(view.ViewId, view.PendingState))
            {
                SendStatePacket();
                statePacket.Begin(actor, ++stateSequence);
                statePacket.TryAdd(view.ViewId, view.PendingState);
            }
        }
        if (open && statePacket.Count > 0) SendStatePacket();
    }

    private void SendStatePacket()
    {
        peer!.Send(statePacket.Written, ProtocolInfo.StateChannel, DeliveryMethod.Sequenced);
        Sent();
    }

    // Walking the invocation list in place: GetInvocationList copies it on every raise.
    private void Raise(Action? handler, string name)
    {
        if (handler == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try { d(); }
            catch (Exception e) { HandlerFailed(name, e); }
        }
    }

    private void Raise<T>(Action<T>? handler, T arg, string name)
    {
        if (handler == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try { d(arg); }
            catch (Exception e) { HandlerFailed(name, e); }
        }
    }

    private void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b, string name)
    {
        if (handler == null) return;
        foreach (var d in Delegate.EnumerateInvocationList(handler))
        {
            try { d(a, b); }
            catch (Exception e) { HandlerFailed(name, e); }
        }
    }

    private static void HandlerFailed(string name, Exception e) =>
        Log.Error($"RoomClient: a {name} handler failed: {e}");

    private sealed class TransportLog : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) =>
            Log.Warning("RoomClient transport: " + (args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args)));
    }
}
