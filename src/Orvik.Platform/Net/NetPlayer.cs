namespace Orvik.Platform.Net;

/// <summary>A player as this client knows it: the local one, or another in the current room.</summary>
public sealed class NetPlayer
{
    internal readonly Dictionary<string, object?> Properties = new(StringComparer.Ordinal);
    private readonly RoomClient client;

    internal NetPlayer(RoomClient client, int actorNumber, string userId, string nickName, bool isLocal)
    {
        this.client = client;
        ActorNumber = actorNumber;
        UserId = userId;
        NickName = nickName;
        IsLocal = isLocal;
    }

    /// <summary>1, 2, 3... in order of entering the room; 0 while not in a room.</summary>
    public int ActorNumber { get; internal set; }

    public string UserId { get; internal set; }

    /// <summary>The name given at connect time (the service's own player name, not a game property).</summary>
    public string NickName { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>Live view of the player's custom properties.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => Properties;

    public bool IsMasterClient => ActorNumber != 0 && client.CurrentRoom?.MasterClientActorNumber == ActorNumber;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
