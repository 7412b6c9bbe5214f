namespace Orvik.Server;

/// <summary>
/// Several room servers in one process, one socket and one thread each, sharing a directory. Clients come in
/// through the first shard's port; a client joining or creating a room that lives (or is placed) on
/// another shard is moved there with a ticket, so every room, and so every relay, stays on one thread.
/// Shard k listens on the base port + k (or a free port when the base is 0).
/// </summary>
public sealed class ShardedRoomServer : IDisposable, IMetricsSource
{
    private readonly RoomServer[] shards;
    private readonly ServerLogger log;

    public ShardedRoomServer(RoomServerSettings settings, int shardCount, ServerLogger? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shardCount, 1);
        this.log = log ?? new ServerLogger();
        shards = new RoomServer[shardCount];
        for (var k = 0; k < shardCount; k++)
        {
            var port = settings.Port == 0 ? 0 : settings.Port + k;
            shards[k] = new RoomServer(settings with { Port = port }, this.log);
        }
        var directory = new ShardDirectory(shards, settings);
        foreach (var s in shards) s.ShardMap = directory;
    }

    /// <summary>The port clients connect to.</summary>
    public int Port => shards[0].Port;

    public IReadOnlyList<RoomServer> Shards => shards;

    /// <summary>The shards' counters summed: each shard counts only what happened on its own socket.</summary>
    public ServerStats Stats
    {
        get
        {
            var all = shards.Select(s => s.Stats).ToArray();
            return new ServerStats(all.Sum(s => s.Rooms), all.Sum(s => s.Players), all.Sum(s => s.PlayersInRooms),
                all.Sum(s => s.MessagesIn), all.Sum(s => s.MessagesOut), all.Sum(s => s.BytesIn), all.Sum(s => s.BytesOut),
                all.Sum(s => s.DroppedMalformed), all.Sum(s => s.DroppedUnknown), all.Sum(s => s.DroppedUnauthorized),
                all.Sum(s => s.DroppedRateLimited), all.Sum(s => s.DroppedOversize), all.Sum(s => s.RejectedConnections),
                all.Sum(s => s.Kicked), all.Sum(s => s.InternalErrors), all.Sum(s => s.DroppedBufferFull),
                all.Sum(s => s.DroppedReplayBudget), all.Sum(s => s.RejectedAddressLimit), all.Sum(s => s.RejectedHandshakeLimit),
                all.Sum(s => s.HandshakeTimeouts), all.Sum(s => s.SendQueueKicks), all.Sum(s => s.Handshakes));
        }
    }

    public int JoinableRooms => shards.Sum(s => s.JoinableRooms);

    public TickTimes TickTimes => TickTimes.Sum(shards.Select(s => s.TickTimes));

    /// <summary>Healthy only while every shard serves: a client may be moved to any of them.</summary>
    public bool IsRunning => shards.All(s => s.IsRunning);

    public void Start()
    {
        try
        {
            foreach (var s in shards) s.Start();
        }
        catch
        {
            Stop();
            throw;
        }
    }

    public void Stop() => Stop(notifyClients: true);

    /// <summary>All shards stop taking work first, so nobody is moved to a shard about to close; one final line for the whole server.</summary>
    public void Stop(bool notifyClients)
    {
        if (!shards.Any(s => s.IsStarted)) return;
        foreach (var s in shards) s.BeginStop();
        foreach (var s in shards) s.Stop(notifyClients, logStopped: false);
        log.Info("Room server stopped. " + Stats.ToStatusLine());
    }

    public void Dispose() => Stop();
}
