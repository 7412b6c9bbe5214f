using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Orvik.Protocol;
using Orvik.Protocol.Messages;

namespace Orvik.Bench.Abuse;

/// <summary>A client speaking the wire protocol by hand from a chosen loopback address; polled by its owner's thread.</summary>
internal sealed class BenchClient : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private NetPeer? peer;

    /// <summary>The last room request and what followed it: repeated on the shard the request was moved to.</summary>
    private readonly List<byte[]> sinceRequest = new();
    private long? moveTicket;

    public BenchClient(string localAddress, int port, string nickname)
    {
        manager = new NetManager(listener) { ChannelsCount = ProtocolInfo.ChannelCount, AutoRecycle = true, IPv6Enabled = false };
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            // The connection left behind by a shard move is not the client's end.
            if (p != peer) return;
            Gone = true;
            if (info.AdditionalData.AvailableBytes == 1) Cause = (DisconnectCause)info.AdditionalData.GetByte();
        };
        listener.NetworkReceiveEvent += (p, reader, _, _) =>
        {
            if (p == peer) OnMessage(reader.GetRemainingBytesSegment());
        };
        // No transport threads: thousands of these are polled by one bench thread.
        manager.StartInManualMode(IPAddress.Parse(localAddress), IPAddress.IPv6None, 0);
        lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();
        hello = new HelloMessage(ProtocolInfo.DefaultAppId, "1.0", "", nickname).Encode();
        Port = port;
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), NetDataWriter.FromBytes(hello, false));
    }

    /// <summary>The port of the shard this client is on now.</summary>
    public int Port { get; private set; }

    public bool Welcomed { get; private set; }
    public bool Gone { get; private set; }
    public DisconnectCause? Cause { get; private set; }
    public int Actor { get; private set; }
    public int Joined { get; private set; }
    public int Left { get; private set; }
    public int Failed { get; private set; }
    public int Received { get; private set; }
    public Action<RpcEventMessage>? OnRpc { get; set; }

    private long lastUpdate;

    public void Poll()
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (pollEveryMs > 0 && (now - lastUpdate) * 1000 / System.Diagnostics.Stopwatch.Frequency < pollEveryMs) return;
        manager.ManualUpdate((float)((now - lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
        lastUpdate = now;
        manager.PollEvents();
    }

    public bool Send<T>(in T message) where T : IWireMessage<T>
    {
        if (peer == null || peer.ConnectionState != ConnectionState.Connected || moveTicket != null) return false;
        var bytes = Wire.ToArray(message);
        if (T.Type is MessageType.JoinRoom or MessageType.CreateRoom or MessageType.JoinRandomRoom) sinceRequest.Clear();
        sinceRequest.Add(bytes);
        peer.Send(bytes, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        return true;
    }

    private readonly byte[] hello;

    /// <summary>As the game client does: leave this shard, connect to the room's, show the ticket, ask again.</summary>
    private void Move(ShardMoveMessage m)
    {
        var old = peer;
        moveTicket = m.Ticket;
        Port = m.Port;
        peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, m.Port), NetDataWriter.FromBytes(hello, false));
        old?.Disconnect();
    }

    private void Arrived()
    {
        var p = peer!;
        p.Send(Wire.ToArray(new ShardResumeMessage(moveTicket!.Value)), ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        moveTicket = null;
        foreach (var b in sinceRequest) p.Send(b, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        Flush();
    }

    private int pollEveryMs;

    /// <summary>
    /// From now on the transport runs only every 4 s, just inside the server's 5 s timeout: the peer stays
    /// connected but takes (and acknowledges) its data a window at a time, so the server's queue for it grows.
    /// </summary>
    public void StopReading() => pollEveryMs = 4000;

    public void Flush() => manager.ManualUpdate(0);

    private void OnMessage(ArraySegment<byte> bytes)
    {
        Received++;
        if (bytes.Count == 0) return;
        var body = bytes.AsMemory(1);
        switch ((MessageType)bytes[0])
        {
            case MessageType.Welcome when moveTicket != null: Arrived(); break;
            case MessageType.Welcome: Welcomed = true; break;
            case MessageType.ShardMove when Wire.TryDecode<ShardMoveMessage>(body, out var move, out _): Move(move); break;
            case MessageType.RoomJoined when Wire.TryDecode<RoomJoinedMessage>(body, out var j, out _):
                Actor = j.LocalActor;
                Joined++;
                break;
            case MessageType.RoomLeft: Left++; break;
            case MessageType.OperationFailed: Failed++; break;
            case MessageType.RpcEvent when OnRpc != null && Wire.TryDecode<RpcEventMessage>(body, out var e, out _): OnRpc(e); break;
        }
    }

    public void Dispose() => manager.Stop();
}
