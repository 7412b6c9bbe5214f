using System.Globalization;
using Orvik.Game.Content.Levels;
using Orvik.Platform.Input;

namespace Orvik.Game.Playtests;

// Probes and shortcuts of the city's jobs.
public sealed partial class GameProbes
{
    private static void RegisterMissions(Playtest playtest, GameProbes p)
    {
        // The stage a quest has reached this run (-1 none); "none" without the quest.
        playtest.AddProbe("quest_stage", args =>
        {
            if (args.Count != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return null;
            var quest = p.Level?.Missions.Quests.Find(q => q.questId == id);
            return quest == null ? "none" : Number(quest.CompletedStage);
        });
    }
}
