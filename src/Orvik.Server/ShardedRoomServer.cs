namespace Orvik.Server;

/// <summary>
/// Several room servers in one process, one socket and one thread each, sharing a directory. Clients come in
/// through the first shard's port; a client joining or creating a room that lives (or is placed) on
/// another shard is moved there with a ticket, so every room, and so every relay, stays on one thread.
/// Shard k listens on the base port + k (or a free port when the base is 0).
/// </summary>
public sealed class ShardedRoomServer : IDisposable
{
    private readonly RoomServer[] shards;

    public ShardedRoomServer(RoomServerSettings settings, int shardCount, ServerLogger? log = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(shardCount, 1);
        shards = new RoomServer[shardCount];
        for (var k = 0; k < shardCount; k++)
        {
            var port = settings.Port == 0 ? 0 : settings.Port + k;
            shards[k] = new RoomServer(settings with { Port = port }, log);
        }
        var directory = new ShardDirectory(shards);
        foreach (var s in shards) s.ShardMap = directory;
    }

    /// <summary>The port clients connect to.</summary>
    public int Port => shards[0].Port;

    public IReadOnlyList<RoomServer> Shards => shards;

    public ServerStats Stats
    {
        get
        {
            var all = shards.Select(s => s.Stats).ToArray();
            return new ServerStats(all.Sum(s => s.Rooms), all.Sum(s => s.Players), all.Sum(s => s.PlayersInRooms),
                all.Sum(s => s.MessagesIn), all.Sum(s => s.MessagesOut), all.Sum(s => s.BytesIn), all.Sum(s => s.BytesOut),
                all.Sum(s => s.DroppedMalformed), all.Sum(s => s.DroppedUnknown), all.Sum(s => s.DroppedUnauthorized),
                all.Sum(s => s.DroppedRateLimited), all.Sum(s => s.DroppedOversize), all.Sum(s => s.RejectedConnections),
                all.Sum(s => s.Kicked), all.Sum(s => s.InternalErrors));
        }
    }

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

    public void Stop()
    {
        foreach (var s in shards) s.Stop();
    }

    public void Dispose() => Stop();
}
