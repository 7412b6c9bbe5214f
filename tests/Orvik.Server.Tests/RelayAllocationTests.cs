/*
 * Measures how much memory the server's polling thread allocates while it relays state updates.
 * One host and seven raw peers share a room, each peer owns one spawned view, and Round sends one
 * update per peer and waits until the server has passed them all on. A warm-up runs first, so that
 * only steady operation falls between the two readings of the allocation counter.
 */
using System.Numerics;
using LiteNetLib;
using Orvik.Protocol;
using Orvik.Protocol.Messages;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class RelayAllocationTests
{
    private const int RoomSize = 8;

    [Fact]
    public void RelayingStateUpdates_AllocatesNothingOnTheServerThread_AfterWarmUp()
    {
        // The limits are set far above the test's traffic, so no update is dropped for its rate;
        // the last assertion confirms that no such warning appeared.
        using var cluster = new Cluster(new RoomServerSettings { StatePacketsPerSecond = 1_000_000, StatePacketBurst = 1_000_000 });
        cluster.Host("host", "R");
        var peers = Enumerable.Range(0, RoomSize - 1).Select(_ => cluster.Raw("R")).ToArray();
        foreach (var p in peers) p.Send(new InstantiateMessage(ViewIds.Make(p.Actor, 1), "Cars/Bench", 0, Vector3.Zero, Quaternion.Identity, null));
        // Each of the seven peers hears of the other six spawns, hence RoomSize - 2.
        cluster.Until(() => peers.All(p => p.Received.Count(IsSpawn) == RoomSize - 2), "every raw peer sees the others' cars");

        var writer = new StatePacketWriter();
        var payload = new byte[53];
        ushort sequence = 0;
        void Round(int rounds)
        {
            for (var r = 0; r < rounds; r++)
            {
                // A new number for each round keeps the updates in order for the receivers; the
                // 4000 rounds stay below the wrap of a ushort.
                sequence++;
                var before = cluster.Server.Stats.MessagesOut;
                foreach (var p in peers)
                {
                    writer.Begin(p.Actor, sequence);
                    writer.TryAdd(ViewIds.Make(p.Actor, 1), payload);
                    p.Send(writer.Written, DeliveryMethod.Sequenced);
                }
                // Each update goes to the other seven members; waiting per round keeps socket buffers from overflowing.
                cluster.Until(() => cluster.Server.Stats.MessagesOut >= before + peers.Length * (RoomSize - 1), "the round is relayed");
            }
        }

        // Lets one-time costs, such as compiling methods and growing buffers, fall before the
        // first reading.
        Round(1000);
        var start = AllocatedAfterNextLoop(cluster.Server);
        const int measured = 3000;
        var outBefore = cluster.Server.Stats.MessagesOut;
        Round(measured);
        var allocated = AllocatedAfterNextLoop(cluster.Server) - start;
        var relayed = cluster.Server.Stats.MessagesOut - outBefore;

        // One round relays 7 x 7 = 49 updates, so 3000 rounds make at least 147,000, for which the
        // check below allows less than 588,000 bytes.
        Assert.True(relayed >= measured * peers.Length * (RoomSize - 1), $"only {relayed} relayed");
        // Budget for the transport's own bookkeeping (pings, timers, more of them when a loaded machine slows the
        // rounds); one object per relayed update would be 24 B or more each.
        Assert.True(allocated < relayed * 4, $"{allocated} bytes allocated over {relayed} relayed updates ({(double)allocated / relayed:F2} B each)");
        Assert.DoesNotContain(cluster.ServerWarnings, w => w.Contains("rate", StringComparison.Ordinal));
    }

    private static bool IsSpawn(byte[] m) => m.Length > 0 && m[0] == (byte)MessageType.Instantiated;

    private static long AllocatedAfterNextLoop(RoomServer server)
    {
        var seen = server.PollThreadAllocatedBytes;
        // Gives the polling loop time to bring the counter up to date after the last round.
        Thread.Sleep(20);
        return Math.Max(seen, server.PollThreadAllocatedBytes);
    }
}
