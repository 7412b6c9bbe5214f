/*
 * Sends a room server random, cut, altered and oversized packets from one raw peer inside a room
 * and one outside, then plain UDP junk, while two normal clients share the room. Packets that
 * cannot be valid are tallied in certainlyBad, and the server's drop count must rise by at least
 * that much. Afterwards the two clients must still exchange a call and a state. Templates supplies
 * the valid messages that the cut and altered packets start from.
 */
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Orvik.Platform.Net;
using Orvik.Protocol;
using Orvik.Protocol.Messages;
using Orvik.Server.Tests.Support;

namespace Orvik.Server.Tests;

public class FuzzTests
{
    /// <summary>
    /// Serves two ends: a random packet whose first byte is not listed counts as certainly bad, and
    /// the default case draws its type byte from here. A type the server accepts but this set lacks
    /// would inflate the tally, and the final wait could time out.
    /// </summary>
    private static readonly HashSet<byte> ClientTypes =
    [
        .. new[]
        {
            MessageType.JoinLobby, MessageType.JoinRandomRoom, MessageType.CreateRoom, MessageType.JoinRoom, MessageType.LeaveRoom,
            MessageType.SetRoomProperties, MessageType.SetPlayerProperties, MessageType.Rpc, MessageType.Instantiate,
            MessageType.Destroy, MessageType.State, MessageType.TimeRequest,
        }.Select(t => (byte)t),
    ];

    [Theory]
    [InlineData(1)]
    [InlineData(20240611)]
    public void GarbageTruncatedAndMangledMessages_AreDropped_AndTheRoomPlaysOn(int seed)
    {
        // Rate limits and kicks are moved out of reach so that both raw peers last through all
        // 1500 packets.
        using var cluster = new Cluster(new RoomServerSettings
        {
            OperationsPerSecond = 1e6, OperationBurst = 1_000_000, StatePacketsPerSecond = 1e6, StatePacketBurst = 1_000_000,
            ViolationsBeforeKick = int.MaxValue, RateDropsBeforeKick = int.MaxValue,
        });
        var a = cluster.Host("a", "R");
        var b = cluster.Join("b", "R");
        var car = a.Client.Instantiate("Cars/Pickup", Vector3.Zero, Quaternion.Identity)!;
        cluster.Until(() => b.Spawned.Count == 1, "b sees the car");

        var inRoom = cluster.Raw("R");
        var outside = cluster.Raw();
        var peers = new[] { inRoom, outside };
        var random = new Random(seed);
        var templates = Templates(inRoom.Actor);
        var before = cluster.Server.Stats;
        var certainlyBad = 0;

        for (var i = 0; i < 1500; i++)
        {
            byte[] packet;
            switch (random.Next(5))
            {
                case 0:
                    packet = new byte[random.Next(1, 400)];
                    random.NextBytes(packet);
                    // With a listed first byte the rest might happen to be valid, so only the
                    // other packets are tallied.
                    if (!ClientTypes.Contains(packet[0])) certainlyBad++;
                    break;
                case 1:
                {
                    var t = templates[random.Next(templates.Length)];
                    // The upper bound of Next is exclusive, so at least the last byte is missing.
                    packet = t.AsSpan(0, random.Next(1, t.Length)).ToArray(); // no proper prefix is a message
                    certainlyBad++;
                    break;
                }
                case 2:
                {
                    packet = (byte[])templates[random.Next(templates.Length)].Clone();
                    // The type byte at index 0 is left alone. The result may still be a valid
                    // message, so it is not tallied.
                    for (var flips = random.Next(1, 4); flips > 0; flips--) packet[random.Next(1, packet.Length)] = (byte)random.Next(256);
                    break;
                }
                case 3:
                    packet = new byte[ProtocolLimits.MaxClientMessageBytes + 1 + random.Next(2000)];
                    random.NextBytes(packet);
                    // A known type leaves the size, at least one byte over the limit, as the
                    // reason for the drop.
                    packet[0] = (byte)MessageType.Rpc;
                    certainlyBad++;
                    break;
                default:
                {
                    var body = new byte[random.Next(0, 64)];
                    random.NextBytes(body);
                    packet = [ClientTypes.ElementAt(random.Next(ClientTypes.Count)), .. body];
                    break;
                }
            }
            var peer = peers[random.Next(peers.Length)];
            // LiteNetLib splits large packets only for reliable delivery, so the long ones cannot
            // go out as Sequenced.
            peer.Send(packet, packet[0] == (byte)MessageType.State && packet.Length < 400 ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
            if (i % 100 == 0) cluster.Tick();
        }

        // Plain UDP junk that is not even the transport's format.
        using (var udp = new UdpClient())
        {
            for (var i = 0; i < 300; i++)
            {
                var junk = new byte[random.Next(1, 300)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, "127.0.0.1", cluster.Port);
            }
        }

        // At least, not exactly: packets left out of the tally may be dropped as well.
        cluster.Until(() => cluster.Server.Stats.Dropped - before.Dropped >= certainlyBad,
            $"at least the {certainlyBad} certainly bad messages are counted", timeoutMs: 15_000);

        Assert.True(a.Client.Rpc(car.ViewId, "AfterTheStorm", RpcTarget.Others, 1));
        a.Client.SendTick += () => car.SetState([42]);
        cluster.Until(() => b.CallNames.Contains("AfterTheStorm") && b.States.Any(s => s.State is [42]), "a and b still play");
        Assert.True(cluster.Server.IsRunning);
        Assert.Equal(0, cluster.Server.Stats.InternalErrors);
        // Zero at both clients shows that the server passed on nothing they had to drop.
        Assert.Equal(0, a.Client.DroppedMessages);
        Assert.Equal(0, b.Client.DroppedMessages);
        Assert.Equal(ClientState.Joined, b.Client.State);
    }

    /// <summary>
    /// The view ids belong to the given actor, so the messages claim nothing foreign when that peer
    /// sends them. A template must be longer than one byte: for a length of 1, Next(1, 1) returns
    /// 1, so a cut would keep the whole message and an altered byte would fall outside the array.
    /// </summary>
    private static byte[][] Templates(int actor)
    {
        var state = new StatePacketWriter();
        state.Begin(actor, 1);
        state.TryAdd(ViewIds.Make(actor, 1), [1, 2, 3, 4]);
        state.TryAdd(ViewIds.Make(actor, 2), [5, 6]);
        var props = new Dictionary<string, object?> { ["room_type"] = 2, ["room_map"] = "Harbor" };
        return
        [
            Wire.ToArray(new RpcMessage(1001, "SetSun", RpcTarget.AllViaServer, 0, true, [new Vector3(1, 2, 3), "x", new[] { 1, 2 }])),
            Wire.ToArray(new InstantiateMessage(ViewIds.Make(actor, 1), "Cars/Fuzz", 0, Vector3.One, Quaternion.Identity, ["E2", 3])),
            Wire.ToArray(new SetPlayerPropertiesMessage(new Dictionary<string, object?> { ["nickname"] = "fuzz", ["player_car"] = 1 })),
            Wire.ToArray(new CreateRoomMessage(null, "", 8, true, true, props, ["room_type", "room_map"])),
            Wire.ToArray(new JoinRandomRoomMessage("", props, 8)),
            Wire.ToArray(new SetRoomPropertiesMessage(props, false, true)),
            Wire.ToArray(new DestroyMessage(ViewIds.Make(actor, 1))),
            state.Written.ToArray(),
        ];
    }
}
