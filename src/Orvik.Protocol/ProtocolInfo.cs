namespace Orvik.Protocol;

/// <summary>Constants both ends must agree on. Bump <see cref="Version"/> on any wire change.</summary>
public static class ProtocolInfo
{
    /// <summary>Wire version; a client with another one is refused at connect time.</summary>
    public const ushort Version = 1;

    /// <summary>Operations, calls and spawns: reliable and ordered.</summary>
    public const byte ReliableChannel = 0;

    /// <summary>Streamed view state: newest wins.</summary>
    public const byte StateChannel = 1;

    public const byte ChannelCount = 2;

    public const int DefaultPort = 5056;

    public const string DefaultAppId = "orvik";

    /// <summary>Networked objects instantiated from this template folder are cars and stream <see cref="CarUpdateCodec"/> updates.</summary>
    public const string CarTemplatePrefix = "Cars/";
}
