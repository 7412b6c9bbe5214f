namespace Orvik.Protocol;

/// <summary>Why a client lost its connection. Sent by the server as the one byte of disconnect data.</summary>
public enum DisconnectCause : byte
{
    None = 0,

    /// <summary>The local client called Disconnect.</summary>
    ClientClosed = 1,

    /// <summary>No packets for longer than the disconnect timeout.</summary>
    Timeout = 2,

    /// <summary>The server was stopped.</summary>
    ServerShutdown = 3,

    /// <summary>The client speaks another wire protocol version.</summary>
    ProtocolMismatch = 4,

    /// <summary>The application identity did not match the server's.</summary>
    InvalidAppId = 5,

    /// <summary>The server has no room for another connection.</summary>
    ServerFull = 6,

    /// <summary>The connect request was malformed or broke a limit.</summary>
    InvalidRequest = 7,

    /// <summary>The client kept sending more than its message budget.</summary>
    RateLimited = 8,

    /// <summary>The client kept sending malformed messages.</summary>
    ProtocolViolation = 9,

    /// <summary>The server could not be reached at all.</summary>
    ConnectFailed = 10,

    /// <summary>Too many connections or unfinished handshakes from the client's address.</summary>
    AddressLimit = 11,

    /// <summary>The client did not take its data as fast as the server had to send it.</summary>
    SendQueueFull = 12,

    /// <summary>Anything else the transport reported.</summary>
    Unknown = 255,
}
