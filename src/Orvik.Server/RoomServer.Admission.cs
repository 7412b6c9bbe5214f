using System.Net;
using System.Security.Cryptography;
using LiteNetLib;
using Orvik.Protocol;

namespace Orvik.Server;

// Who gets in, how long a connection may stay without proving it is a client, and what one address may cost.
public sealed partial class RoomServer
{
    /// <summary>User ids the server hands out start with this; a client may not claim one.</summary>
    public const string ServerUserIdPrefix = "user-";

    private const int HousekeepingIntervalMs = 100;
    private const int TrimCheckIntervalMs = 1000;

    /// <summary>Shared with the other shards once this server is one of them.</summary>
    private AddressBook addresses;
    private readonly List<Session> expired = new();
    private long droppedBufferFull, droppedReplayBudget;
    private long rejectedAddressLimit, rejectedHandshakeLimit, handshakeTimeouts, sendQueueKicks;

    /// <summary>This shard's part of the handshakes under way; the caps count the whole server's in <see cref="addresses"/>.</summary>
    private int handshakeCount;
    private long nextHousekeepingMs, nextTrimCheckMs;
    private int peakPlayers;

    /// <summary>The collection is for the whole process: one at a time, whichever shard asks.</summary>
    private static int trimming;

    /// <summary>Below this many players at the peak, a trim is not worth a full collection.</summary>
    private const int TrimPeakPlayers = 32;

    public static bool IsServerUserId(string userId) => userId.StartsWith(ServerUserIdPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>128 random bits: nobody can guess another player's id, and nobody may claim the form.</summary>
    private static string NewServerUserId() => ServerUserIdPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Counts the connection against its address when admitted; null when refused.</summary>
    private AddressBook.Verdict? AdmitAddress(ConnectionRequest request, IPAddress address)
    {
        var verdict = addresses.TryReserve(address, TimeMs);
        switch (verdict)
        {
            case AddressBook.Verdict.Admitted or AddressBook.Verdict.AdmittedOnMove:
                Volatile.Write(ref handshakeCount, handshakeCount + 1);
                return verdict;
            case AddressBook.Verdict.AddressFull:
                Interlocked.Increment(ref rejectedAddressLimit);
                Reject(request, DisconnectCause.AddressLimit);
                return null;
            default:
                Interlocked.Increment(ref rejectedHandshakeLimit);
                Reject(request, verdict == AddressBook.Verdict.AddressBusy ? DisconnectCause.AddressLimit : DisconnectCause.ServerFull);
                return null;
        }
    }

    private void Unadmitted(IPAddress address, AddressBook.Verdict verdict)
    {
        addresses.Unreserve(address, verdict == AddressBook.Verdict.AdmittedOnMove);
        Volatile.Write(ref handshakeCount, handshakeCount - 1);
    }

    private void Heard(Session session)
    {
        session.Heard = true;
        addresses.Heard(session.Address);
        Volatile.Write(ref handshakeCount, handshakeCount - 1);
    }

    private void Released(Session session)
    {
        addresses.Released(session.Address, session.Heard);
        if (!session.Heard) Volatile.Write(ref handshakeCount, handshakeCount - 1);
    }

    /// <summary>Periodic work of the poll thread, between two polls of the socket.</summary>
    private void Housekeeping()
    {
        var now = TimeMs;
        if (now < nextHousekeepingMs) return;
        nextHousekeepingMs = now + HousekeepingIntervalMs;

        expired.Clear();
        foreach (var s in sessions)
        {
            // A peer the transport has already let go of must not keep its session (and its room) alive.
            if (s.Peer.ConnectionState != ConnectionState.Connected || (!s.Heard && now - s.AcceptedMs > settings.HandshakeTimeoutMs))
                expired.Add(s);
        }
        foreach (var s in expired)
        {
            if (!s.Heard)
            {
                Interlocked.Increment(ref handshakeTimeouts);
                log.Limited("connect", $"{s} stayed silent after connecting; dropped");
            }
            s.Closing = true;
            s.Peer.Tag = null;
            if (s.Peer.ConnectionState == ConnectionState.Connected) s.Peer.Disconnect([(byte)DisconnectCause.Timeout]);
            Forget(s);
        }

        addresses.Sweep(now);
        if (now < nextTrimCheckMs) return;
        nextTrimCheckMs = now + TrimCheckIntervalMs;
        TrimAfterLoad();
    }

    /// <summary>
    /// Once the players (of all shards) have fallen to a quarter of their peak, hands the memory the load took back to the
    /// system (a compacting collection off the poll thread); an idle server would otherwise keep its peak.
    /// </summary>
    private void TrimAfterLoad()
    {
        // The whole server's players: one shard emptying as its players move on is no fall in load.
        var players = 0;
        if (ShardMap == null) players = sessions.Count;
        else foreach (var s in ShardMap.Shards) players += Volatile.Read(ref s.playerCount);
        peakPlayers = Math.Max(peakPlayers, players);
        if (peakPlayers < TrimPeakPlayers || players * 4 > peakPlayers) return;
        peakPlayers = players;
        if (Interlocked.Exchange(ref trimming, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Volatile.Write(ref trimming, 0);
        });
    }

    /// <summary>A reliable send to a peer whose queue is past its cap drops the peer instead of growing the queue.</summary>
    private bool SendQueueFull(Session to)
    {
        if (to.Closing) return true;
        if (to.Peer.GetPacketsCountInReliableQueue(ProtocolInfo.ReliableChannel, true) < settings.MaxQueuedSendsPerPeer) return false;
        Interlocked.Increment(ref sendQueueKicks);
        Kick(to, DisconnectCause.SendQueueFull);
        return true;
    }
}
