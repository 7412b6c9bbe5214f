using Orvik.Platform.Engine;
using Orvik.Platform.Net;

namespace Orvik.Game.Tests.Online;

/// <summary>
/// One player's game: its own world with its own networking service and a matchmaker on a scene object, as a
/// separate game process would have. Statics reach the current world, so everything done to a peer first makes
/// its world current; the cluster steps the worlds in turn.
/// </summary>
public sealed class OnlinePeer : IDisposable
{
    private readonly WorldLog log;

    internal OnlinePeer(string name, string version, WorldLog log, Action<NetworkOptions> network)
    {
        Name = name;
        Version = version;
        this.log = log;
        Host = new HeadlessHost();
        log.Watch(Host.World);
        network(Host.World.GetSystem<NetworkOptions>());
        Object = new SceneObject(name);
        Matchmaker = Object.AddComponent<RecordingMatchmaker>();
        Host.Step();
    }

    public string Name { get; }

    public string Version { get; }

    public HeadlessHost Host { get; }

    public SceneObject Object { get; }

    public RecordingMatchmaker Matchmaker { get; }

    public RoomClient Client => Matchmaker.Network.Client;

    public NetRoom Room => Client.CurrentRoom ?? throw new InvalidOperationException(Name + " is in no room");

    /// <summary>Info lines logged while this peer's world was current, in order.</summary>
    public IReadOnlyList<string> Lines => log.For(Host.World, LogLevel.Info);

    public IReadOnlyList<string> Problems => log.For(Host.World, LogLevel.Warning).Concat(log.For(Host.World, LogLevel.Error)).ToList();

    public void Act(Action action)
    {
        Host.World.MakeCurrent();
        action();
    }

    public T Read<T>(Func<T> read)
    {
        Host.World.MakeCurrent();
        return read();
    }

    /// <summary>Connects under this peer's name with its version; the CONNECTED handler decides what follows.</summary>
    public void Connect() => Act(() =>
    {
        NetworkSettings.Nickname = Name;
        Matchmaker.Connect(Version);
    });

    public void Dispose() => Host.Dispose();

    public override string ToString() =>
        $"{Name} [{Client.State}] events: {string.Join(", ", Matchmaker.Types)}; log: {string.Join(" | ", Lines.TakeLast(8))}";
}
