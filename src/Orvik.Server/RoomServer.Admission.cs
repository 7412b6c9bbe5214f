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
    private const int AddressSweepIntervalMs = 1000;

    private sealed class AddressState(RoomServerSettings settings, long nowMs)
    {
        public int Connections;
        public int Handshakes;
        public readonly ByteBudget Replay = new(settings.ReplayBytesPerSecondPerAddress, settings.ReplayBurstBytesPerAddress, nowMs);
    }

    private readonly Dictionary<IPAddress, AddressState> addresses = new();
    private readonly List<Session> expired = new();
    private long droppedBufferFull, droppedReplayBudget;
    private long rejectedAddressLimit, rejectedHandshakeLimit, handshakeTimeouts, sendQueueKicks;
    private int handshakeCount;
    private long nextHousekeepingMs, nextAddressSweepMs;
    private int peakPlayers;
    private int trimming;

    /// <summary>Below this many players at the peak, a trim is not worth a full collection.</summary>
    private const int TrimPeakPlayers = 32;

    public static bool IsServerUserId(string userId) => userId.StartsWith(ServerUserIdPrefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>128 random bits: nobody can guess another player's id, and nobody may claim the form.</summary>
    private static string NewServerUserId() => ServerUserIdPrefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private AddressState StateOf(IPAddress address)
    {
        if (!addresses.TryGetValue(address, out var state))
        {
            state = new AddressState(settings, TimeMs);
            addresses[address] = state;
        }
        return state;
    }

    private bool AdmitAddress(ConnectionRequest request, IPAddress address)
    {
        addresses.TryGetValue(address, out var state);
        if (state != null && state.Connections >= settings.MaxConnectionsPerAddress)
        {
            Interlocked.Increment(ref rejectedAddressLimit);
            Reject(request, DisconnectCause.AddressLimit);
            return false;
        }
        var addressBusy = state != null && state.Handshakes >= settings.MaxHandshakesPerAddress;
        if (addressBusy || handshakeCount >= settings.MaxHandshakes)
        {
            Interlocked.Increment(ref rejectedHandshakeLimit);
            Reject(request, addressBusy ? DisconnectCause.AddressLimit : DisconnectCause.ServerFull);
            return false;
        }
        return true;
    }

    private void Admitted(Session session)
    {
        var state = StateOf(session.Address);
        state.Connections++;
        state.Handshakes++;
        Volatile.Write(ref handshakeCount, handshakeCount + 1);
    }

    private void Heard(Session session)
    {
        session.Heard = true;
        if (addresses.TryGetValue(session.Address, out var state)) state.Handshakes--;
        Volatile.Write(ref handshakeCount, handshakeCount - 1);
    }

    private void Released(Session session)
    {
        if (!addresses.TryGetValue(session.Address, out var state)) return;
        state.Connections--;
        if (session.Heard) return;
        state.Handshakes--;
        Volatile.Write(ref handshakeCount, handshakeCount - 1);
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

        if (now < nextAddressSweepMs) return;
        nextAddressSweepMs = now + AddressSweepIntervalMs;
        TrimAfterLoad();
        List<IPAddress>? idle = null;
        foreach (var (address, state) in addresses)
            if (state.Connections == 0 && state.Replay.IsFull(now)) (idle ??= new()).Add(address);
        if (idle != null) foreach (var a in idle) addresses.Remove(a);
    }

    /// <summary>
    /// Once the players have fallen to a quarter of their peak, hands the memory the load took back to the
    /// system (a compacting collection off the poll thread); an idle server would otherwise keep its peak.
    /// </summary>
    private void TrimAfterLoad()
    {
        var players = sessions.Count;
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
