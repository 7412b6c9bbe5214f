using Orvik.Game.Online;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tests.Online;

/// <summary>A matchmaker that writes down its events and the calls through its virtual slots, and plays a controller's CONNECTED handler.</summary>
public sealed class RecordingMatchmaker : NetMatchmakerBehaviour
{
    public List<(MatchmakerEventType Type, object? Arg, long Frame)> Events { get; } = new();

    public List<string> Calls { get; } = new();

    /// <summary>What the controller does on CONNECTED; null plays a controller that is idle.</summary>
    public Action<RecordingMatchmaker>? OnConnected { get; set; }

    public IEnumerable<MatchmakerEventType> Types => Events.Select(e => e.Type);

    public override void OnMatchmakerEvent(MatchmakerEventType e, object? arg)
    {
        base.OnMatchmakerEvent(e, arg);
        Events.Add((e, arg, Time.FrameCount));
        if (e == MatchmakerEventType.CONNECTED) OnConnected?.Invoke(this);
    }

    public override void JoinRace(RoomType type, string mapId, byte maxPlayers)
    {
        Calls.Add($"JoinRace {type} {mapId} {maxPlayers}");
        base.JoinRace(type, mapId, maxPlayers);
    }

    public override void CreateRace(RoomType type, string mapId, byte maxPlayers)
    {
        Calls.Add($"CreateRace {type} {mapId} {maxPlayers}");
        base.CreateRace(type, mapId, maxPlayers);
    }
}
