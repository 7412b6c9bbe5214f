using Orvik.Platform.Engine;
using Orvik.Platform.Net;

namespace Orvik.Game.Online;

/// <summary>
/// A room's type and map. The getters read the live room properties every time; the setters change local
/// copies that reach the service on <see cref="Save"/>.
/// </summary>
public sealed class NetRoomHolder
{
    private RoomType type;
    private string map = NetMatchmaker.MAP_PROPERTY_UNDEFINED;

    private NetRoomHolder()
    {
    }

    public NetRoom? NetRoom { get; private set; }

    public static NetRoomHolder With(NetRoom? room)
    {
        var holder = new NetRoomHolder { NetRoom = room };
        holder.type = holder.Type;
        holder.map = holder.Map;
        return holder;
    }

    /// <summary><see cref="RoomType.UNDEFINED"/> without a room or a "room_type" integer.</summary>
    public RoomType Type
    {
        get => NetRoom?.CustomProperties.GetValueOrDefault(NetMatchmaker.ROOM_TYPE_PROPERTY) is int value ? (RoomType)value : RoomType.UNDEFINED;
        set => type = value;
    }

    /// <summary>"map_undefined" without a room or a "room_map" text.</summary>
    public string Map
    {
        get => NetRoom?.CustomProperties.GetValueOrDefault(NetMatchmaker.ROOM_MAP_PROPERTY) is string value ? value : NetMatchmaker.MAP_PROPERTY_UNDEFINED;
        set => map = value ?? NetMatchmaker.MAP_PROPERTY_UNDEFINED;
    }

    /// <summary>False without a room or for a room without a size limit.</summary>
    public bool Full => NetRoom is { } room && room.PlayerCount == room.MaxPlayers;

    /// <summary>
    /// Sends the local type and map as one room property update. Only the master client of the room this client
    /// is in may change it; anything else is logged and dropped.
    /// </summary>
    public NetRoomHolder Save()
    {
        if (NetRoom == null) return this;
        var client = NetworkService.Current?.Client;
        if (client == null || !ReferenceEquals(client.CurrentRoom, NetRoom))
        {
            Log.Warning("NetRoomHolder : " + NetRoom + " is not this client's room; not saved.");
            return this;
        }
        client.SetRoomProperties(NetMatchmaker.GenerateRoomProperties(type, map));
        return this;
    }

    public override string ToString() => $"NetRoomHolder({NetRoom?.ToString() ?? "no room"}, type {Type}, map {Map})";
}
