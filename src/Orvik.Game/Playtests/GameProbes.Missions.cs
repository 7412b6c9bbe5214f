using System.Globalization;
using Orvik.Game.Content.Levels;
using Orvik.Game.Missions;
using Orvik.Game.Missions.Characters;
using Orvik.Platform.Input;

namespace Orvik.Game.Playtests;

// Probes and shortcuts of the city's jobs.
public sealed partial class GameProbes
{
    private StopIntruderMission? Intruder() => world.FindObjectOfType<StopIntruderMission>(true);

    private static string IntruderState(StopIntruderMission m)
    {
        if (!m.IsActive) return "waiting";
        if (m.IsFinished) return m.LastResult == Mission.MissionResult.SUCCES ? "stopped" : "escaped";
        return m.Capturing ? "holding" : "chasing";
    }

    private static void RegisterMissions(Playtest playtest, GameProbes p)
    {
        // The stage a quest has reached this run (-1 none); "none" without the quest.
        playtest.AddProbe("quest_stage", args =>
        {
            if (args.Count != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return null;
            var quest = p.Level?.Missions.Quests.Find(q => q.questId == id);
            return quest == null ? "none" : Number(quest.CompletedStage);
        });
        // The intruder chase: "waiting", "chasing", "holding", then "stopped" or "escaped" while its result shows.
        playtest.AddProbe("intruder", _ => p.Intruder() is { } m ? IntruderState(m) : "none");
        playtest.AddProbe("intruder_time", _ => p.Intruder() is { IsActive: true } m ? Number(m.TimeLeft) : "none");
        playtest.AddProbe("intruder_speed", _ => p.Intruder()?.intruder?.controller is { } v ? Number(v.Speed) : "none");
        // What a block in front of it does: the driver gives up and stands on the brake.
        playtest.AddAction("intruder", args =>
        {
            if (args.Count != 1 || args[0] != "stop") return "intruder stop";
            if (p.Intruder() is not { IsActive: true, intruder: { } ai }) return "no intruder chase running";
            ai.Enabled = false;
            if (ai.controller != null)
            {
                ai.controller.Throttle = 0f;
                ai.controller.Brake = 1f;
            }
            return null;
        });
    }
}
