using Orvik.Platform.Net;
using Orvik.Protocol;

namespace Orvik.Directory.Tests.Support;

/// <summary>
/// A lightweight client (manual transport: no threads of its own) that matches as the game does: random join,
/// create when nothing is found, and again from the start when the creation is refused.
/// </summary>
public sealed class Player : IDisposable
{
    public static readonly Dictionary<string, object?> FreeRide = new() { ["room_type"] = 1, ["room_map"] = "map_undefined" };
    public const byte FreeRideSize = 20;

    private int port;

    public Player(string name, int port)
    {
        Name = name;
        this.port = port;
        Client = new RoomClient(new RoomClientSettings { ManualTransport = true, DisconnectTimeoutMs = 1500, ConnectTimeoutMs = 3000 });
        Client.ConnectedToMaster += () => Client.JoinRandomRoom(FreeRide, FreeRideSize, "");
        Client.JoinRandomFailed += (_, _) => Client.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = FreeRideSize,
            CustomRoomProperties = new Dictionary<string, object?>(FreeRide),
            CustomRoomPropertiesForLobby = ["room_type", "room_map"],
        }, "");
        Client.CreateRoomFailed += (code, _) =>
        {
            CreateFailures++;
            Client.JoinRandomRoom(FreeRide, FreeRideSize, "");
        };
        Client.Disconnected += _ => Disconnects++;
    }

    public string Name { get; }
    public RoomClient Client { get; }
    public int Disconnects { get; private set; }
    public int CreateFailures { get; private set; }

    public bool Joined => Client.State == ClientState.Joined;

    /// <summary>Where the room actually is: redirects move a player off the server it first asked.</summary>
    public (int Port, string Room) Seat => (Client.ServerPort, Client.CurrentRoom?.Name ?? "");

    public int FirstPort => port;

    public void Connect() => Assert.True(Client.Connect("127.0.0.1", port, ProtocolInfo.DefaultAppId, "1.0", Name));

    /// <summary>After losing its server the player starts over at another one, as the game would with a new address.</summary>
    public void MoveTo(int newPort)
    {
        port = newPort;
        Connect();
    }

    public void Dispose() => Client.Dispose();

    public override string ToString() => $"{Name} [{Client.State}] first {port} now {Client.ServerPort} room {Client.CurrentRoom?.Name}";
}
