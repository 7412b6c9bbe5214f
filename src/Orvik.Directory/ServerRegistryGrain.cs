/*
 * Tracks the live room servers of an app and picks the least loaded one for each new room.
 * Heartbeat refreshes a server's entry, PlaceRoom chooses among those entries and notes which pool
 * the room belongs to, and PoolOf answers from that note until a sweep removes it after its time
 * limit.
 */
namespace Orvik.Directory;

public sealed class ServerRegistryGrain : Grain, IServerRegistryGrain
{
    private sealed class Server
    {
        public required ServerStatus Status;
        public long Seen;

        /// <summary>Players on their way to rooms placed here since the last heartbeat.</summary>
        public int Expected;
    }

    /// <summary>
    /// Holds expired servers until the next sweep, so readers must check Alive themselves.
    /// </summary>
    private readonly Dictionary<string, Server> servers = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Server, string Room), (string Pool, long Until)> placed = new();

    private static long Now => Environment.TickCount64;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(Sweep, DirectoryTimings.Sweep, DirectoryTimings.Sweep);
        return Task.CompletedTask;
    }

    public Task Heartbeat(ServerStatus status)
    {
        // Replacing the whole entry also resets Expected to 0, as the new player count takes over
        // from the estimate.
        servers[status.Endpoint.ServerId] = new Server { Status = status, Seen = Now };
        return Task.CompletedTask;
    }

    /// <summary>
    /// Falls back to the requester when no live server has capacity, so a placement is always
    /// returned.
    /// </summary>
    public Task<ServerEndpoint> PlaceRoom(ServerEndpoint requester, int seats, string roomName, string poolKey)
    {
        var now = Now;
        Server? best = null;
        foreach (var s in servers.Values)
        {
            // Skipping servers without capacity also keeps Load from dividing by zero.
            if (!Alive(s, now) || s.Status.MaxPlayers <= 0) continue;
            // On equal load the requester wins, which spares its player a move.
            if (best == null || Load(s) < Load(best) || Load(s) == Load(best) && s.Status.Endpoint.ServerId == requester.ServerId) best = s;
        }
        var chosen = best?.Status.Endpoint ?? requester;
        // Count the seats now: heartbeats lag, and a burst of creations should spread, not pile onto one server.
        if (best != null) best.Expected += Math.Max(1, seats);
        placed[(chosen.ServerId, roomName)] = (poolKey, now + (long)DirectoryTimings.PendingRoom.TotalMilliseconds);
        return Task.FromResult(chosen);
    }

    public Task<string?> PoolOf(string serverId, string roomName) =>
        Task.FromResult(placed.TryGetValue((serverId, roomName), out var p) ? p.Pool : null);

    public Task<ServerStatus[]> Servers()
    {
        var now = Now;
        return Task.FromResult(servers.Values.Where(s => Alive(s, now)).Select(s => s.Status).ToArray());
    }

    /// <summary>
    /// Fraction of seats used or promised: 10 players plus 10 expected of 100 gives 0.2. It can
    /// exceed 1.
    /// </summary>
    private static double Load(Server s) => (double)(s.Status.Players + s.Expected) / s.Status.MaxPlayers;

    private static bool Alive(Server s, long now) => now - s.Seen <= (long)DirectoryTimings.ServerExpiry.TotalMilliseconds;

    private Task Sweep(CancellationToken cancellation)
    {
        var now = Now;
        foreach (var id in servers.Where(kv => !Alive(kv.Value, now)).Select(kv => kv.Key).ToList()) servers.Remove(id);
        foreach (var key in placed.Where(kv => kv.Value.Until <= now).Select(kv => kv.Key).ToList()) placed.Remove(key);
        return Task.CompletedTask;
    }
}
