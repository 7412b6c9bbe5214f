using Orvik.Game.Freeride;
using Orvik.Platform.Engine;

namespace Orvik.Game.Missions;

/// <summary>
/// Stored quest parts that have started, reported again once the free-ride controller routes quest parts (never
/// before, whichever started first) and in ascending part order, whatever order the level built them in.
/// </summary>
public sealed class QuestReplay : WorldSystem
{
    private readonly List<StaticQuestPart> pending = new();

    public QuestReplay(World world) : base(world) { }

    public void Add(StaticQuestPart part)
    {
        if (!pending.Contains(part)) pending.Add(part);
    }

    public override void Update()
    {
        if (pending.Count == 0 || GameController3.Instance is not { QuestPartsRouted: true }) return;
        var parts = pending.ToArray();
        pending.Clear();
        Array.Sort(parts, static (a, b) => a.questId != b.questId ? a.questId.CompareTo(b.questId) : a.partId.CompareTo(b.partId));
        foreach (var part in parts)
        {
            if (!part.IsDestroyed && part.IsActiveAndEnabled) part.OnQuestPartComplete();
        }
    }
}
