/*
 * Follows spawned objects, buffered calls and streamed state from their owner to the other
 * players, including players who join later. Objects are created through Instantiate, and each
 * client records in Spawned, Removed, Calls and States what its callbacks report. Late joiners are
 * the probe for what the server still keeps: a fresh client joins after each change, and its
 * records must show just what should be replayed. The order of the steps matters, since every
 * departure or Destroy alters what the next joiner gets.
 */
using System.Numerics;
using Orvik.Platform.Net;
using Orvik.Protocol;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class SpawnTests
{
    [Fact]
    public void BufferedCallsAndSpawns_ReplayToLaterJoiners_UntilTheirSenderLeaves()
    {
        using var cluster = new Cluster();
        var a = cluster.Host("a", "R");
        var b = cluster.Join("b", "R");

        // Taken before the spawn, with a second reading after it; the timestamp replayed to c must
        // lie between the two.
        var before = cluster.Server.TimeMs;
        var car = a.Client.Instantiate("Cars/Pickup", new Vector3(1, 2, 3), Quaternion.Identity, data: ["E2|T1", 4]);
        Assert.NotNull(car);
        // The id is made from the creator's actor number and a counter, and this is a's first
        // object, hence 1.
        Assert.Equal(ViewIds.Make(a.Actor, 1), car.ViewId);
        Assert.True(car.IsMine);
        Assert.Empty(a.Spawned); // callbacks wait for the next Service()
        cluster.Until(() => b.Spawned.Count == 1, "b sees the car");
        // Each buffered call is seen on the other side before the next is sent. Calls from a and b
        // travel on separate connections, so without these waits their order at the server, and
        // thus the replay order checked below, could vary.
        Assert.True(a.Client.RpcBuffered(car.ViewId, "NetLight", RpcTarget.Others));
        cluster.Until(() => b.CallNames.Contains("NetLight"), "a's call went through the server first");
        Assert.True(b.Client.RpcBuffered(7, "Horn", RpcTarget.Others));
        cluster.Until(() => a.CallNames.Contains("Horn"), "then b's call");
        Assert.True(a.Client.RpcBuffered(7, "SetSun", RpcTarget.All, new Vector3(30, 0, 0)));
        // Sent without buffering: it reaches b now, but must be missing from the replay to c.
        Assert.True(a.Client.Rpc(7, "NotKept", RpcTarget.Others));
        cluster.Settle(a, b);
        var after = cluster.Server.TimeMs;

        // The creator got its own spawn callback, with the same info as everybody else.
        Assert.Equal([car.ViewId], a.Spawned.Select(v => v.ViewId));
        var bCopy = Assert.Single(b.Spawned);
        Assert.False(bCopy.IsMine);
        Assert.Equal(a.Actor, bCopy.Info!.CreatorActorNumber);

        var c = cluster.Join("c", "R");
        cluster.Settle(a, b, c);
        // The replay must rebuild the object in full: prefab, position, id, owner and
        // instantiation data, with the creator resolved to c's own player object.
        var replayed = Assert.Single(c.Spawned);
        Assert.Equal(("Cars/Pickup", new Vector3(1, 2, 3), car.ViewId, a.Actor), (replayed.PrefabName, replayed.Position, replayed.ViewId, replayed.OwnerActorNumber));
        Assert.Equal(new object?[] { "E2|T1", 4 }, replayed.InstantiationData);
        Assert.Same(c.Room.GetPlayer(a.Actor), replayed.Info!.Creator);
        Assert.InRange(replayed.Info.ServerTimestampMs, before, after);
        Assert.Equal(["NetLight", "Horn", "SetSun"], c.CallNames);
        // The call finds the replayed object itself, which works only if the spawn is replayed
        // ahead of the calls made on it.
        Assert.Same(replayed, c.Calls[0].View);
        Assert.True(c.Events.IndexOf("JoinedRoom") < c.Events.IndexOf("Instantiated " + car.ViewId), "the room comes before its replay");

        // b's buffered call goes with b.
        b.Client.LeaveRoom();
        cluster.Until(() => a.Room.PlayerCount == 2, "b is gone");
        var d = cluster.Join("d", "R");
        cluster.Settle(a, d);
        Assert.Single(d.Spawned);
        // Only Horn is gone; the calls of a keep their order, and its car is still replayed.
        Assert.Equal(["NetLight", "SetSun"], d.CallNames);

        // a leaves: its car disappears everywhere and nothing of it is replayed any more.
        a.Client.LeaveRoom();
        cluster.Until(() => c.Removed.Count == 1 && d.Removed.Count == 1 && a.Client.State == ClientState.ConnectedToMaster, "a's car disappears");
        Assert.Equal(car.ViewId, c.Removed[0].ViewId);
        // The creator also gets a removal callback for its own car when it leaves the room.
        Assert.Equal(car.ViewId, Assert.Single(a.Removed).ViewId);
        var e = cluster.Join("e", "R");
        cluster.Settle(c, d, e);
        // With a and b both gone nothing is left to replay, although c and d are still in the
        // room.
        Assert.Empty(e.Spawned);
        Assert.Empty(e.Calls);
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void Destroy_RemovesTheObjectEverywhere_AndFromTheReplay()
    {
        using var cluster = new Cluster();
        var a = cluster.Host("a", "R");
        var b = cluster.Join("b", "R");
        var first = a.Client.Instantiate("Cars/A", Vector3.Zero, Quaternion.Identity)!;
        var second = a.Client.Instantiate("Cars/B", Vector3.Zero, Quaternion.Identity)!;
        // Buffered on the object that is destroyed later, so that the test can show the call
        // vanishing along with it.
        Assert.True(a.Client.RpcBuffered(first.ViewId, "NetLeft", RpcTarget.Others));
        cluster.Until(() => b.Spawned.Count == 2, "b sees both");

        // Both objects belong to a, so it makes no difference which of them comes first in b's
        // list.
        Assert.False(b.Client.Destroy(b.Spawned[0]), "only the owner destroys");
        Assert.True(a.Client.Destroy(first));
        cluster.Until(() => b.Removed.Count == 1, "b sees it go");
        Assert.Equal(first.ViewId, b.Removed[0].ViewId);
        Assert.False(b.Client.Views.ContainsKey(first.ViewId));

        var c = cluster.Join("c", "R");
        cluster.Settle(a, b, c);
        // The late joiner gets the surviving object only, and the empty call list shows that the
        // buffered call went with the first one.
        Assert.Equal([second.ViewId], c.Spawned.Select(v => v.ViewId));
        Assert.Empty(c.Calls);
        cluster.AssertNoServerWarnings();
    }

    [Fact]
    public void OwnerStreamsState_OthersReceiveTheNewest_AtTheSendRate()
    {
        using var cluster = new Cluster();
        var a = cluster.Host("a", "R");
        var b = cluster.Join("b", "R");
        var c = cluster.Join("c", "R");
        var car = a.Client.Instantiate("Cars/Pickup", Vector3.Zero, Quaternion.Identity)!;
        // A scene view is registered by each client under the same agreed id, 3, and is not
        // spawned, so b and c must register it as well to receive its state.
        var scene = a.Client.RegisterSceneView(3)!;
        foreach (var x in new[] { b, c }) x.Client.RegisterSceneView(3);
        cluster.Until(() => b.Spawned.Count == 1 && c.Spawned.Count == 1, "the car exists everywhere");

        a.Client.SendRate = 20;
        var ticks = 0;
        var writer = new ViewStateWriter();
        // Runs once per send tick and sets new state on both views. The tick number is written
        // twice, as a float and as the vector's X, so that the reader can check that one update
        // arrived whole.
        a.Client.SendTick += () =>
        {
            ticks++;
            writer.Reset();
            writer.Write((float)ticks);
            writer.Write(new Vector3(ticks, 0, 0));
            car.SetState(writer.Written);
            scene.SetState([(byte)ticks]);
        };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        cluster.Until(() => b.States.Count(s => s.ViewId == car.ViewId) >= 10 && c.States.Count(s => s.ViewId == car.ViewId) >= 10, "ten updates arrive");
        var elapsed = watch.ElapsedMilliseconds;

        Assert.Empty(a.States);
        // At 20 per second a tick is due every 50 ms, and 2 are allowed for the edges: 500 ms
        // permits at most 500 / 50 + 2 = 12.
        Assert.True(ticks <= elapsed / 50 + 2, $"{ticks} send ticks in {elapsed} ms at 20 Hz");
        var last = b.States.Last(s => s.ViewId == car.ViewId).State;
        // Values must be read in the order they were written, the float before the vector.
        var reader = new ViewStateReader(last);
        Assert.True(reader.TryRead(out float n));
        Assert.True(reader.TryRead(out Vector3 pos));
        Assert.Equal(n, pos.X);
        Assert.Contains(b.States, s => s.ViewId == 3);
        Assert.Equal(0, b.Client.StatesDiscarded);

        // Only the owner's copy streams.
        Assert.False(b.Spawned[0].SetState([1]));

        // Leaving drops the room's objects; the scene view stays with the scene.
        Assert.True(a.Client.LeaveRoom());
        cluster.Until(() => a.Client.State == ClientState.ConnectedToMaster, "a leaves");
        // Only the scene view's id is left, and the removal callback is raised for the car alone.
        Assert.Equal([3], a.Client.Views.Keys);
        Assert.Equal([car.ViewId], a.Removed.Select(v => v.ViewId));
        cluster.AssertNoServerWarnings();
    }
}
