/*
 * Checks which players a remote call reaches, what its arguments look like on arrival, and in what
 * order calls from several senders are delivered. Calls are sent through a Client and read back
 * from each TestClient's recorded Calls once the cluster has delivered them. Sending and receiving
 * are separate steps even for the sender, whose own copy also waits for a later Service().
 */
using System.Numerics;
using Orvik.Protocol;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class RpcTests
{
    [Fact]
    public void EachTarget_ReachesExactlyItsPlayers()
    {
        using var cluster = new Cluster();
        var a = cluster.Host("a", "R"); // master, actor 1
        var b = cluster.Join("b", "R");
        var c = cluster.Join("c", "R");
        var all = new[] { a, b, c };

        // The sends are stored as functions so that the whole table exists before anything goes
        // out. The sender is b, which is not the master, so Others and MasterClient have different
        // receivers: a and c against a alone.
        var cases = new (string Method, Func<bool> Send, TestClient[] Receivers)[]
        {
            ("ToAll", () => b.Client.Rpc(5, "ToAll", RpcTarget.All), all),
            ("ToOthers", () => b.Client.Rpc(5, "ToOthers", RpcTarget.Others), [a, c]),
            ("ViaServer", () => b.Client.Rpc(5, "ViaServer", RpcTarget.AllViaServer), all),
            ("ToPlayer", () => b.Client.RpcToPlayer(5, "ToPlayer", c.Actor), [c]),
            ("ToMaster", () => b.Client.Rpc(5, "ToMaster", RpcTarget.MasterClient), [a]),
        };
        foreach (var (_, send, _) in cases) Assert.True(send());
        Assert.Empty(b.Calls); // even its own ToAll waits for the next Service()
        cluster.Settle(a, b, c);

        // Every method is checked on every client for a count of exactly 1 or 0, so a duplicate
        // fails just as a missing or stray call does.
        foreach (var (method, _, receivers) in cases)
            foreach (var client in all)
                Assert.True(client.CallNames.Count(m => m == method) == (receivers.Contains(client) ? 1 : 0),
                    $"{method} reached {client.Name} {client.CallNames.Count(m => m == method)} times");
        var call = c.Calls.Single(x => x.Method == "ToPlayer");
        Assert.Equal((b.Actor, 5), (call.SenderActorNumber, call.ViewId));
        // The sender must be the very player object held by c's room, not an equal copy.
        Assert.Same(c.Room.GetPlayer(b.Actor), call.Sender);
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void Arguments_ArriveWithTheirTypes()
    {
        using var cluster = new Cluster();
        var a = cluster.Host("a", "R");
        var b = cluster.Join("b", "R");
        // Includes a null inside a nested array and another as the last argument, so the
        // comparison below must cope with null on both sides.
        object?[] args =
        [
            7, 1.5f, 2.5, true, "text", new byte[] { 1, 2 }, new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1),
            new[] { 4, 5, 6 }, new[] { "x", "y" }, new object?[] { 1, null, new[] { Vector3.One } }, null,
        ];
        Assert.True(a.Client.Rpc(1, "SetSun", RpcTarget.Others, args));
        cluster.Until(() => b.Calls.Count == 1, "b gets the call");
        var got = b.Calls[0].Args;
        Assert.Equal(args.Length, got.Length);
        for (var k = 0; k < args.Length; k++)
        {
            // The runtime type is compared as well as the value, so an int that came back as a
            // float would fail; for the null argument both sides give null.
            Assert.Equal(args[k]?.GetType(), got[k]?.GetType());
            Assert.True(NetValueCodec.ValuesEqual(args[k], got[k]), $"argument {k}");
        }
        Assert.False(a.Client.Rpc(1, "Bad", RpcTarget.Others, 5L), "a long cannot travel");
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void AllViaServer_DeliversEveryCallInOneOrder_ToEveryoneIncludingTheSender()
    {
        // The test sends 3 x 40 = 120 calls as fast as it can, so the operation limits are raised
        // far above that to keep them out of the result.
        using var cluster = new Cluster(new RoomServerSettings { OperationsPerSecond = 10_000, OperationBurst = 10_000 });
        var players = new[] { cluster.Host("a", "R"), cluster.Join("b", "R"), cluster.Join("c", "R") };
        const int perPlayer = 40;
        for (var k = 0; k < perPlayer; k++)
        {
            foreach (var p in players)
            {
                Assert.True(p.Client.Rpc(2, "Step", RpcTarget.AllViaServer, p.Actor, k));
                // Actor 3 flushes at k = 0, actor 2 at k = 1 and actor 1 at k = 2, then again
                // every third round, so the senders' batches interleave.
                if ((k + p.Actor) % 3 == 0) p.Client.Service(); // stagger the senders' flushes
            }
        }
        cluster.Until(() => players.All(p => p.Calls.Count == perPlayer * players.Length), "every call arrives everywhere");

        // Each call becomes a pair of sender and counter, which makes the delivery orders of the
        // three clients comparable as lists.
        var orders = players.Select(p => p.Calls.Select(c => ((int)c.Args[0]!, (int)c.Args[1]!)).ToList()).ToList();
        Assert.Equal(orders[0], orders[1]);
        Assert.Equal(orders[0], orders[2]);
        // Besides being the same everywhere, the order must keep each sender's own calls at 0, 1,
        // 2 up to 39, without gaps or swaps.
        foreach (var p in players)
            Assert.Equal(Enumerable.Range(0, perPlayer), orders[0].Where(o => o.Item1 == p.Actor).Select(o => o.Item2));
        Assert.All(players, p => Assert.All(p.Calls, c => Assert.Equal(c.SenderActorNumber, (int)c.Args[0]!)));
        cluster.AssertNoServerWarnings();
    }
}
