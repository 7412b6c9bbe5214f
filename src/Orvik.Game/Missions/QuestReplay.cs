using Orvik.Platform.Engine;

namespace Orvik.Game.Missions;

/// <summary>
/// Stored quest parts that started this frame, reported again after every start of the frame has run (so the
/// free-ride controller's routing is in place) and in ascending part order, whatever order the level built them in.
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
        if (pending.Count == 0) return;
        var parts = pending.ToArray();
        pending.Clear();
        Array.Sort(parts, static (a, b) => a.questId != b.questId ? a.questId.CompareTo(b.questId) : a.partId.CompareTo(b.partId));
        foreach (var part in parts)
        {
            if (!part.IsDestroyed && part.IsActiveAndEnabled) part.OnQuestPartComplete();
        }
    }
}
