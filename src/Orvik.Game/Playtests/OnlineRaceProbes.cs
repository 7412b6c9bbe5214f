using System.Globalization;
using Orvik.Game.Content.Levels;
using Orvik.Game.Online.Races;
using Orvik.Game.Traffic;
using Orvik.Platform.Engine;
using Orvik.Platform.Input;

namespace Orvik.Game.Playtests;

/// <summary>
/// The online races as a playtest reads them (the race this player is in, else the first), and the
/// "peer join|leave &lt;race&gt;" action: a second player's game, headless in this process, that races too.
/// </summary>
public static class OnlineRaceProbes
{
    public static void Register(Playtest playtest, World world)
    {
        playtest.AddProbe("online_race", _ => Current(world)?.State.ToString() ?? "none");
        playtest.AddProbe("online_race_place", _ => Current(world) is { State: MultiplayerRaceBase.GameState.STARTED or MultiplayerRaceBase.GameState.FINISHED } r
            ? (r.PlayerPosition + 1).ToString(CultureInfo.InvariantCulture)
            : "none");
        playtest.AddProbe("online_racers", _ => (Current(world)?.Players.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        playtest.AddProbe("peer_race", _ => RaceBotPeer.Of(world)?.State ?? "none");
        playtest.AddAction("peer", args =>
        {
            if (args.Count == 2 && args[0] == "join") return RaceBotPeer.Start(world, args[1]);
            if (args.Count == 1 && args[0] == "leave") return RaceBotPeer.Stop(world);
            return "expected: peer join <race> | peer leave";
        });
    }

    /// <summary>The race this player is in; with none running, the first of the level.</summary>
    internal static RaceControllerMultiplayer? Current(World world)
    {
        var races = world.FindObjectOfType<CityLevelParts>(true)?.OnlineRaces;
        if (races == null || races.Count == 0) return null;
        foreach (var r in races)
        {
            if (r.State != MultiplayerRaceBase.GameState.NONE) return r;
        }
        return races[0];
    }

    /// <summary>The progress tracker of this player's car in a running online race, for the autopilot.</summary>
    internal static TrafficAICarController? LocalRacer(World world) =>
        Current(world) is { State: MultiplayerRaceBase.GameState.STARTED } r ? r.PlayerRacer?.aiController : null;
}
