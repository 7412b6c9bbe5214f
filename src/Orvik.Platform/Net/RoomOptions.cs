namespace Orvik.Platform.Net;

public sealed class RoomOptions
{
    /// <summary>0: no limit but the server's.</summary>
    public byte MaxPlayers { get; set; }

    public bool IsOpen { get; set; } = true;

    /// <summary>Invisible rooms are never found by random join, only by name.</summary>
    public bool IsVisible { get; set; } = true;

    public IReadOnlyDictionary<string, object?>? CustomRoomProperties { get; set; }

    /// <summary>The property keys random join can filter on.</summary>
    public IReadOnlyList<string>? CustomRoomPropertiesForLobby { get; set; }
}
