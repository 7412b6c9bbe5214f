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
        playtest.AddAction("fuel", args => p.SetFuel(args.Count == 1 ? args[0] : ""));
    }

    /// <summary>The driven car's tank, as if it had been driven down to that level.</summary>
    private string? SetFuel(string value)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float litres)) return "fuel takes a number of litres, not " + value;
        if (Game?.gasoline is not { } tank) return "no driven car with a tank";
        tank.gasoline = Math.Clamp(litres, 0f, Freeride.Gasoline.MAX);
        tank.Save();
        return null;
    }
}
