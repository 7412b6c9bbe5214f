/*
 * Starts a LiteNetLib client that connects to a loopback port with caller-supplied hello bytes,
 * then sends raw or encoded messages with no client logic in between. Incoming packets and
 * connection changes reach the properties only while Poll runs, which Cluster.Tick does for the
 * peers it holds. A test therefore sends, ticks, and then reads what was recorded.
 */
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Server.Tests.Support;

/// <summary>
/// A bare transport peer that speaks the protocol by hand: it can say anything, which is how the tests
/// play a cheating or broken client.
/// </summary>
public sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;

    public RawPeer(int port, byte[] hello)
    {
        // AutoRecycle returns the packet reader to the pool after the receive handler, so the
        // handler must copy out whatever it keeps.
        manager = new NetManager(listener) { ChannelsCount = ProtocolInfo.ChannelCount, AutoRecycle = true, IPv6Enabled = false };
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Disconnect = info.Reason;
            // Only a payload of exactly one byte is read as a cause; with any other length Cause
            // stays null while Disconnect is still set.
            if (info.AdditionalData.AvailableBytes == 1) Cause = (DisconnectCause)info.AdditionalData.GetByte();
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var bytes = reader.GetRemainingBytes();
            Received.Add(bytes);
            // Byte 0 is the message type and the body starts at index 1. Actor stays 0 until a
            // RoomJoined decodes, which is what Cluster.Raw waits on.
            if (bytes.Length > 0 && bytes[0] == (byte)MessageType.RoomJoined &&
                Wire.TryDecode<RoomJoinedMessage>(bytes.AsMemory(1), out var joined, out _))
                Actor = joined.LocalActor;
        };
        manager.Start();
        Peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), NetDataWriter.FromBytes(hello, false));
    }

    public static RawPeer WithHello(int port, string appId = ProtocolInfo.DefaultAppId, string version = "1.0") =>
        new(port, new HelloMessage(appId, version, "", "raw").Encode());

    public NetPeer Peer { get; }
    public bool Connected { get; private set; }
    public DisconnectReason? Disconnect { get; private set; }
    public DisconnectCause? Cause { get; private set; }
    public List<byte[]> Received { get; } = new();
    public int Actor { get; private set; }

    public bool Welcomed => Has(MessageType.Welcome);

    public bool Has(MessageType type) => Received.Any(b => b.Length > 0 && b[0] == (byte)type);

    public void Poll() => manager.PollEvents();

    public void Send<T>(in T message) where T : IWireMessage<T> => Send(Wire.ToArray(message));

    public void Send(ReadOnlySpan<byte> data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        var channel = method == DeliveryMethod.ReliableOrdered ? ProtocolInfo.ReliableChannel : ProtocolInfo.StateChannel;
        Peer.Send(data, channel, method);
        // Wakes the network thread so the packet leaves now instead of at its next update.
        manager.TriggerUpdate();
    }

    public void Dispose() => manager.Stop();
}
