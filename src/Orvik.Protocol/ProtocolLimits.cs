namespace Orvik.Protocol;

/// <summary>
/// Hard bounds on everything a peer may send. The decoder enforces them, so a hostile packet costs
/// at most one bounded allocation before it is rejected.
/// </summary>
public static class ProtocolLimits
{
    /// <summary>Largest reliable message a client may send (after fragment reassembly).</summary>
    public const int MaxClientMessageBytes = 8 * 1024;

    /// <summary>Largest state packet; below the smallest MTU so unreliable sends never fragment.</summary>
    public const int MaxStatePacketBytes = 480;

    public const int MaxStateBytesPerView = 255;
    public const int MaxViewsPerStatePacket = 32;

    public const int MaxAppIdLength = 32;
    public const int MaxGameVersionLength = 32;
    public const int MaxUserIdLength = 64;
    public const int MaxNicknameLength = 64;
    public const int MaxLobbyNameLength = 32;
    public const int MaxRoomNameLength = 64;
    public const int MaxPrefabNameLength = 128;
    public const int MaxMethodNameLength = 64;
    public const int MaxPropertyKeyLength = 32;

    public const int MaxRoomProperties = 32;
    public const int MaxPlayerProperties = 32;
    public const int MaxLobbyKeys = 16;

    /// <summary>Encoded size of a whole property table after an update has been merged in.</summary>
    public const int MaxRoomTableBytes = 4096;
    public const int MaxPlayerTableBytes = 2048;

    public const int MaxStringLength = 1024;
    public const int MaxBytesLength = 1024;
    public const int MaxArrayLength = 256;
    public const int MaxArguments = 16;

    /// <summary>Nesting of object arrays inside call arguments or instantiation data.</summary>
    public const int MaxValueDepth = 4;

    /// <summary>Views one actor may own at a time; view ids are actor * ViewIdsPerActor + n, n in 1..MaxViewsPerActor.</summary>
    public const int MaxViewsPerActor = 100;
    public const int ViewIdsPerActor = 1000;

    /// <summary>Actor numbers stay below this so that view ids fit in an int.</summary>
    public const int MaxActorNumber = 2_000_000;
}
