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
    public string UserId { get; }
    public string Nickname { get; }
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

    public string? Lobby { get; set; }
    public Room? Room { get; set; }
    public int Actor { get; set; }

    public TokenBucket Operations { get; }
    public TokenBucket States { get; }

    public long WindowStartMs { get; set; }
    public int Violations { get; set; }
    public int RateDrops { get; set; }

    public required System.Net.IPAddress Address { get; init; }

    public long AcceptedMs { get; }

    /// <summary>False until the first message: till then the connection is a half-open handshake.</summary>
    public bool Heard { get; set; }

    /// <summary>Set once a kick was sent; later messages from it are ignored.</summary>
    public bool Closing { get; set; }

    public PlayerRecord ToRecord() => new(Actor, UserId, Nickname, Properties);

    public override string ToString() => $"peer {Peer.Id} ({UserId})";
}
