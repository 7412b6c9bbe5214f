namespace Orvik.Protocol;

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget : byte
{
    /// <summary>Everyone; the sender runs it without waiting for the server, the others when it arrives.</summary>
    All = 0,

    /// <summary>Everyone but the sender.</summary>
    Others = 1,

    /// <summary>Everyone, the sender included, in the order the server received the calls.</summary>
    AllViaServer = 2,

    /// <summary>One actor, named in the call.</summary>
    Player = 3,

    /// <summary>The current master client.</summary>
    MasterClient = 4,
}
