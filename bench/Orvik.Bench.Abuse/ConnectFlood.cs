using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Bench.Abuse;

/// <summary>Connect requests from many source ports of one address, never followed by anything: half-open handshakes.</summary>
internal sealed class ConnectFlood : IDisposable
{
    private readonly UdpClient[] sockets;
    private readonly byte[] request;
    private readonly Random random = new(5);
    private readonly IPEndPoint server;

    public ConnectFlood(int port, int sourcePorts)
    {
        server = new IPEndPoint(IPAddress.Loopback, port);
        request = CaptureRequest(new HelloMessage(ProtocolInfo.DefaultAppId, "1.0", "", "flood").Encode());
        sockets = Enumerable.Range(0, sourcePorts).Select(_ => new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))).ToArray();
    }

    public long Sent { get; private set; }
    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }

    /// <summary>Sends <paramref name="count"/> requests round the source ports; with <paramref name="mutate"/> 1-3 bytes are changed in each.</summary>
    public void Send(int count, bool mutate)
    {
        for (var k = 0; k < count; k++)
        {
            var bytes = request;
            if (mutate)
            {
                bytes = (byte[])request.Clone();
                for (var n = random.Next(1, 4); n > 0; n--) bytes[random.Next(1, bytes.Length)] = (byte)random.Next(256);
            }
            var socket = sockets[(int)(Sent % sockets.Length)];
            socket.Send(bytes, bytes.Length, server);
            // Read and drop the answers so the socket buffers never fill.
            while (socket.Available > 0)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                BytesReceived += socket.Receive(ref from).Length;
            }
            Sent++;
            BytesSent += bytes.Length;
        }
    }

    private static byte[] CaptureRequest(byte[] hello)
    {
        using var sink = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false, ChannelsCount = ProtocolInfo.ChannelCount };
        manager.Start();
        try
        {
            manager.Connect(new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)sink.Client.LocalEndPoint!).Port), NetDataWriter.FromBytes(hello, false));
            sink.Client.ReceiveTimeout = 5000;
            var from = new IPEndPoint(IPAddress.Any, 0);
            return sink.Receive(ref from);
        }
        finally
        {
            manager.Stop();
        }
    }

    public void Dispose()
    {
        foreach (var s in sockets) s.Dispose();
    }
}
