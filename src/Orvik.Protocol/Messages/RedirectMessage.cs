using MessagePack;

namespace Orvik.Protocol.Messages;

/// <summary>
/// Answer to a join or create whose room another server of the same directory holds. The address comes from
/// the network, so reading it checks it is a plain host name or IP address and a real port.
/// </summary>
/// <param name="Operation">The operation this answers; a failed join at the new server is reported as its failure.</param>
public readonly record struct RedirectMessage(OperationCode Operation, string Host, int Port, string RoomName) : IWireMessage<RedirectMessage>
{
    public const int MaxHostLength = 253;

    public static MessageType Type => MessageType.Redirect;

    public void Write(ref MessagePackWriter w)
    {
        w.WriteArrayHeader(4);
        w.Write((byte)Operation);
        w.Write(Host);
        w.Write(Port);
        w.Write(RoomName);
    }

    public static RedirectMessage Read(ref MessagePackReader r)
    {
        Wire.ReadFields(ref r, 4);
        var operation = Wire.ReadEnum<OperationCode>(ref r);
        var host = Wire.ReadString(ref r, MaxHostLength, allowEmpty: false);
        if (!IsValidHost(host)) throw new WireFormatException("not a host name or address");
        var port = r.ReadInt32();
        if (port is < 1 or > 65535) throw new WireFormatException($"port {port} out of range");
        return new RedirectMessage(operation, host, port, Wire.ReadString(ref r, ProtocolLimits.MaxRoomNameLength, allowEmpty: false));
    }

    /// <summary>DNS names and IPv4 addresses only: no scheme, port, path or whitespace can ride along.</summary>
    public static bool IsValidHost(string host) =>
        host.Length is > 0 and <= MaxHostLength && Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4;
}
