namespace Orvik.Platform.Net;

/// <summary>
/// A lobby as the game names it in joins and creations. The room service keeps one kind of lobby: random
/// matching on lobby-visible room properties, without room lists. <see cref="Type"/> records that kind for
/// readers and logs; only <see cref="Name"/> reaches the server.
/// </summary>
public sealed class NetLobby
{
    /// <summary>The random-matching lobby kind, the only one the service has.</summary>
    public const byte RandomMatching = 3;

    public NetLobby(string name = "", byte type = RandomMatching)
    {
        Name = name ?? "";
        Type = type;
    }

    /// <summary>Empty: the server's default lobby.</summary>
    public string Name { get; }

    public byte Type { get; }

    public override string ToString() => $"lobby '{Name}' (type {Type})";
}
