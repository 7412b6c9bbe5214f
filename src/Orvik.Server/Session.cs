using LiteNetLib;
using Orvik.Protocol.Messages;

namespace Orvik.Server;

/// <summary>One connected client. Its player properties live here, so they follow it from room to room.</summary>
internal sealed class Session
{
    public Session(NetPeer peer, string gameVersion, string userId, string nickname, RoomServerSettings settings, long nowMs)
    {
        Peer = peer;
        GameVersion = gameVersion;
        UserId = userId;
        Nickname = nickname;
        Operations = new TokenBucket(settings.OperationsPerSecond, settings.OperationBurst, nowMs);
        States = new TokenBucket(settings.StatePacketsPerSecond, settings.StatePacketBurst, nowMs);
        WindowStartMs = nowMs;
        AcceptedMs = nowMs;
    }

    public NetPeer Peer { get; }
    public string GameVersion { get; }
    /// <summary>Set again when the player arrives from another shard with a ticket.</summary>
    public string UserId { get; set; }
    public string Nickname { get; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    public string? Lobby { get; set; }
    public Room? Room { get; set; }
    public int Actor { get; set; }

    /// <summary>
    /// Views of its own id range it streamed before their spawn arrived, with when each was first seen; a handful
    /// at most, so a client cannot grow it.
    /// </summary>
    public Dictionary<int, long> EarlyViews { get; } = new();

    public TokenBucket Operations { get; }
    public TokenBucket States { get; }

    public long WindowStartMs { get; set; }
    public int Violations { get; set; }
    public int RateDrops { get; set; }

    /// <summary>
    /// Arrived from another shard for its next join or create: that request is served here, never moved
    /// again, so two shards cannot bounce a player between them.
    /// </summary>
    public bool ArrivedByMove { get; set; }

    public required System.Net.IPAddress Address { get; init; }

    public long AcceptedMs { get; }

    /// <summary>False until the first message: till then the connection is a half-open handshake.</summary>
    public bool Heard { get; set; }

    /// <summary>
    /// Let in past its address's caps on the credit of a shard move: its first message must be that move's
    /// ticket, or it goes.
    /// </summary>
    public bool AdmittedOnMove { get; set; }

    /// <summary>The ticket of the move this session was last told to make; a newer one replaces it.</summary>
    public long MoveTicket { get; set; }

    /// <summary>Set once a kick was sent; later messages from it are ignored.</summary>
    public bool Closing { get; set; }

    public PlayerRecord ToRecord() => new(Actor, UserId, Nickname, Properties);

    public override string ToString() => $"peer {Peer.Id} ({UserId})";
}
