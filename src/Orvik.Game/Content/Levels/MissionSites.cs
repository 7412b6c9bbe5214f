using Orvik.Game.Missions;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;

namespace Orvik.Game.Content.Levels;

/// <summary>The city's jobs as the level built them: for tests, tools and playtest probes.</summary>
public sealed class MissionSites
{
    public List<FreightMissionController> Freight { get; } = new();

    public BankomatController? Bankomat { get; internal set; }

    public List<Quest> Quests { get; } = new();

    public SceneObject? QuestPanel { get; internal set; }

    public PlayerStatistics? Statistics { get; internal set; }
}
