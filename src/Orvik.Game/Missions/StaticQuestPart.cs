using System.Globalization;
using Orvik.Platform.Storage;

namespace Orvik.Game.Missions;

/// <summary>
/// A quest part whose completion is stored. After a load it reports itself again, so the quest, which starts
/// from no stage, replays the stages already done; the replay runs in ascending part order (<see cref="QuestReplay"/>).
/// </summary>
public class StaticQuestPart : QuestPart
{
    public const string COMPLETED_KEY_FORMAT = "quest:{0}_part:{1}_completed";

    public bool IsStored => Prefs.GetInt(Key, 0) == 1;

    private string Key => string.Format(CultureInfo.InvariantCulture, COMPLETED_KEY_FORMAT, questId, partId);

    protected override void OnStart()
    {
        if (IsStored) World.GetSystem<QuestReplay>().Add(this);
    }

    public override void OnQuestPartComplete()
    {
        base.OnQuestPartComplete();
        MarkCompleted();
    }

    /// <summary>Stores the part as done without reporting it: for a stage the quest reached another way (a count).</summary>
    public void MarkCompleted() => Prefs.SetInt(Key, 1);
}
