using System.Net;

namespace Orvik.Server;

/// <summary>
/// What each client address holds and may still spend: connections, unfinished handshakes, replay bytes.
/// One book serves all shards of a server, so an address cannot multiply its caps by connecting to every
/// shard's port; the shards call it from their own threads, hence the lock (taken on connects, first
/// messages, joins and leaves, never on the relay).
/// </summary>
internal sealed class AddressBook
{
    private const int SweepIntervalMs = 1000;

    private sealed class Entry(RoomServerSettings settings, long nowMs)
    {
        public int Connections;
        public int Handshakes;

        /// <summary>Shard moves under way from this address: each lets one connection past the caps.</summary>
        public int MoveCredits;

        public readonly TokenBucket Replay = new(settings.ReplayBytesPerSecondPerAddress, settings.ReplayBurstBytesPerAddress, nowMs);
    }

    internal enum Verdict { Admitted, AdmittedOnMove, AddressFull, AddressBusy, ServerBusy }

    private readonly RoomServerSettings settings;
    private readonly Dictionary<IPAddress, Entry> entries = new();
    private readonly object gate = new();
    private int handshakes;
    private long nextSweepMs;

    public AddressBook(RoomServerSettings settings) => this.settings = settings;

    /// <summary>Accepted connections not yet heard from, on all shards.</summary>
    public int Handshakes
    {
        get { lock (gate) return handshakes; }
    }

    /// <summary>
    /// Counts the connection and its handshake when admitted. Past a cap, a pending shard move of the same
    /// address still gets in: its old connection is on its way out and must not keep the new one out.
    /// </summary>
    public Verdict TryReserve(IPAddress address, long nowMs)
    {
        lock (gate)
        {
            entries.TryGetValue(address, out var e);
            var verdict = e != null && e.Connections >= settings.MaxConnectionsPerAddress ? Verdict.AddressFull
                : e != null && e.Handshakes >= settings.MaxHandshakesPerAddress ? Verdict.AddressBusy
                : handshakes >= settings.MaxHandshakes ? Verdict.ServerBusy
                : Verdict.Admitted;
            if (verdict != Verdict.Admitted)
            {
                if (e is not { MoveCredits: > 0 }) return verdict;
                e.MoveCredits--;
                verdict = Verdict.AdmittedOnMove;
            }
            if (e == null) entries[address] = e = new Entry(settings, nowMs);
            e.Connections++;
            e.Handshakes++;
            handshakes++;
            return verdict;
        }
    }

    /// <summary>Undoes a reservation whose connection was refused after all.</summary>
    public void Unreserve(IPAddress address, bool onMove)
    {
        lock (gate)
        {
            if (!entries.TryGetValue(address, out var e)) return;
            e.Connections--;
            e.Handshakes--;
            handshakes--;
            if (onMove) e.MoveCredits++;
        }
    }

    public void Heard(IPAddress address)
    {
        lock (gate)
        {
            if (entries.TryGetValue(address, out var e)) e.Handshakes--;
            handshakes--;
        }
    }

    public void Released(IPAddress address, bool heard)
    {
        lock (gate)
        {
            if (!entries.TryGetValue(address, out var e)) return;
            e.Connections--;
            if (heard) return;
            e.Handshakes--;
            handshakes--;
        }
    }

    public void MoveStarted(IPAddress address)
    {
        lock (gate)
            if (entries.TryGetValue(address, out var e)) e.MoveCredits++;
    }

    /// <summary>A move ended (arrived, expired or replaced) without using its credit at admission.</summary>
    public void MoveSettled(IPAddress address)
    {
        lock (gate)
            if (entries.TryGetValue(address, out var e) && e.MoveCredits > 0) e.MoveCredits--;
    }

    public bool CanSpendReplay(IPAddress address, long nowMs, long bytes)
    {
        lock (gate) return !entries.TryGetValue(address, out var e) || e.Replay.CanSpend(nowMs, bytes);
    }

    public void SpendReplay(IPAddress address, long bytes)
    {
        lock (gate)
            if (entries.TryGetValue(address, out var e)) e.Replay.Spend(bytes);
    }

    /// <summary>Forgets addresses with nothing left to count; at most once a second whichever shard asks.</summary>
    public void Sweep(long nowMs)
    {
        lock (gate)
        {
            if (nowMs < nextSweepMs) return;
            nextSweepMs = nowMs + SweepIntervalMs;
            List<IPAddress>? idle = null;
            foreach (var (address, e) in entries)
                if (e.Connections == 0 && e.MoveCredits == 0 && e.Replay.IsFull(nowMs)) (idle ??= new()).Add(address);
            if (idle != null) foreach (var a in idle) entries.Remove(a);
        }
    }
}
