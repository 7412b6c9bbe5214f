namespace Orvik.Directory;

/// <summary>How soon the directory forgets. A dead server's rooms are gone within expiry plus one sweep.</summary>
public static class DirectoryTimings
{
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(1);

    /// <summary>Three missed heartbeats: a server this quiet is dead.</summary>
    public static readonly TimeSpan ServerExpiry = TimeSpan.FromSeconds(3);

    public static readonly TimeSpan Sweep = TimeSpan.FromSeconds(1);

    /// <summary>A promised seat nobody took (the player gave up on the way) is free again after this.</summary>
    public static readonly TimeSpan Reservation = TimeSpan.FromSeconds(10);

    /// <summary>A placed room its server never reported (its creator vanished) is dropped after this.</summary>
    public static readonly TimeSpan PendingRoom = TimeSpan.FromSeconds(10);
}
