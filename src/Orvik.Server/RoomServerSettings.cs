using Orvik.Protocol;

namespace Orvik.Server;

/// <summary>What a room server accepts. Defaults suit the game; tests tighten or loosen single values.</summary>
public sealed record RoomServerSettings
{
    /// <summary>Only clients presenting this application identity are accepted.</summary>
    public string AppId { get; init; } = ProtocolInfo.DefaultAppId;

    /// <summary>Loopback by default: exposing the server is a deliberate choice (bind 0.0.0.0).</summary>
    public string BindAddress { get; init; } = "127.0.0.1";

    /// <summary>0 picks a free port; read it back from <see cref="RoomServer.Port"/>.</summary>
    public int Port { get; init; }

    public int MaxConnections { get; init; } = 4000;

    /// <summary>
    /// Relay a car view's stream only in the car update's size: objects of the car template folder are the game's
    /// cars. Off for servers that carry other games' or tools' streams under that folder name.
    /// </summary>
    public bool CheckCarUpdates { get; init; }

    /// <summary>One address (a host, or one NAT) may not take the whole server.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>
    /// Connections that have not yet sent their first message. A real client sends one at once, so a
    /// silent connection is a half-open handshake; these are capped per address and overall.
    /// </summary>
    public int MaxHandshakesPerAddress { get; init; } = 8;
    public int MaxHandshakes { get; init; } = 512;

    /// <summary>A connection that stays silent this long after being accepted is dropped.</summary>
    public int HandshakeTimeoutMs { get; init; } = 5000;
    public int MaxRooms { get; init; } = 10_000;

    /// <summary>Cap for every room, also for rooms created with no size limit.</summary>
    public int MaxPlayersPerRoom { get; init; } = 255;

    public int DisconnectTimeoutMs { get; init; } = 5000;

    /// <summary>Reliable operations (calls, spawns, property updates, joins) per client and second.</summary>
    public double OperationsPerSecond { get; init; } = 60;
    public int OperationBurst { get; init; } = 120;

    /// <summary>Streamed-state packets per client and second (a client at a 10 Hz send rate uses 10).</summary>
    public double StatePacketsPerSecond { get; init; } = 60;
    public int StatePacketBurst { get; init; } = 120;

    /// <summary>
    /// How long a client's stream may name a view of its own id range before that view's spawn has arrived. The
    /// spawn goes reliably and the stream does not, so after a lost datagram the first updates can overtake it.
    /// </summary>
    public int SpawnGraceMs { get; init; } = 2000;

    /// <summary>Malformed, unknown or unauthorised messages within ten seconds before a client is disconnected.</summary>
    public int ViolationsBeforeKick { get; init; } = 50;

    /// <summary>Messages over budget within ten seconds before a client is disconnected.</summary>
    public int RateDropsBeforeKick { get; init; } = 1000;

    /// <summary>Spawns and buffered calls kept for later joiners; with the byte budgets they bound a room's memory.</summary>
    public int MaxBufferedEventsPerRoom { get; init; } = 1024;
    public int MaxBufferedEventsPerActor { get; init; } = 256;
    public int MaxBufferedBytesPerRoom { get; init; } = 512 * 1024;
    public int MaxBufferedBytesPerActor { get; init; } = 64 * 1024;

    /// <summary>
    /// Bytes of replay (member list and room buffer sent to a joiner) one address may trigger: a burst that
    /// holds one join of a room with a full buffer, refilled slowly. A join over budget is refused with
    /// <c>TryLater</c>; whatever an address does, the replay sent to it stays under burst + rate x time.
    /// </summary>
    public int ReplayBytesPerSecondPerAddress { get; init; } = 16 * 1024;
    public int ReplayBurstBytesPerAddress { get; init; } = 640 * 1024;

    /// <summary>Replay bytes per room and second, so many addresses cannot make one room's buffer a flood.</summary>
    public int ReplayBytesPerSecondPerRoom { get; init; } = 256 * 1024;
    public int ReplayBurstBytesPerRoom { get; init; } = 2 * 1024 * 1024;

    /// <summary>
    /// Reliable messages waiting in one peer's send queue. A client that does not read its data
    /// (or cannot keep up) is disconnected rather than left to grow the server's memory.
    /// </summary>
    public int MaxQueuedSendsPerPeer { get; init; } = 2048;

    /// <summary>Sleep between two polls of the transport once it has been idle for a moment.</summary>
    public int PollIntervalMs { get; init; } = 1;

    /// <summary>
    /// While packets keep arriving, sends wait at most this long, so that what one receiver gets in the
    /// meantime shares a datagram.
    /// </summary>
    public int CoalesceMicros { get; init; } = 500;
}
