using System.Globalization;
using Orvik.Game.Analytics;
using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Missions;

/// <summary>
/// A lasting goal of the city: a chain of stages numbered from 0, each reported by a quest part and each raising
/// its own event. Completion is stored, so a completed quest stays completed across runs.
/// </summary>
public class Quest : Behaviour
{
    public const int QUEST_NOT_COMPLETE = 0;
    public const int QUEST_COMPLETE = 1;
    public const int STAGE_NONE = -1;

    public const string COMPLETE_KEY_FORMAT = "quest:{0}_complete";

    public int questId;

    /// <summary>The stage that completes a counted quest, and where a completed quest starts.</summary>
    public int completePartId;

    /// <summary>Never counts as completed: always offered again.</summary>
    public bool showImmediately;

    public readonly BoundEvent onInitialize = new();
    public readonly BoundEvent onQuestCompleteFirstly = new();
    public readonly BoundEvent onQuestComplete = new();

    /// <summary>Entry i is raised when stage i completes.</summary>
    public List<BoundEvent?> onStageComplete = new();

    /// <summary>Entry i is raised when stage i is reported out of order.</summary>
    public List<BoundEvent?> onStageCompleteFail = new();

    private int completedStage = STAGE_NONE;

    /// <summary>The last completed stage this run.</summary>
    public int CompletedStage => completedStage;

    public bool Completed
    {
        get => !showImmediately && Prefs.GetInt(Key(COMPLETE_KEY_FORMAT), QUEST_NOT_COMPLETE) == QUEST_COMPLETE;
        set => Prefs.SetInt(Key(COMPLETE_KEY_FORMAT), value ? QUEST_COMPLETE : QUEST_NOT_COMPLETE);
    }

    protected override void OnEnable()
    {
        if (Completed)
        {
            completedStage = completePartId;
            onQuestComplete.Invoke();
        }
        else
        {
            completedStage = STAGE_NONE;
            onInitialize.Invoke();
        }
        onQuestComplete.RemoveListener(LogCompleted);
        onQuestComplete.AddListener(LogCompleted);
    }

    protected override void OnDisable() => onQuestComplete.RemoveListener(LogCompleted);

    private void LogCompleted() => Log.Info(string.Format(CultureInfo.InvariantCulture, "Quest {0} Completed!", questId));

    public virtual void OnQuestStageComplete(int id)
    {
        if (id < 0 || id >= onStageComplete.Count) return;
        if (id == completedStage + 1)
        {
            completedStage = id;
            onStageComplete[id]?.Invoke();
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Quest {0} part:{1} cannot complete! Current stage {2}", questId, id, completedStage));
        if (id < onStageCompleteFail.Count) onStageCompleteFail[id]?.Invoke();
    }

    /// <summary>For events that carry a text; the text is not used.</summary>
    public virtual void CompleteQuest(string arg) => CompleteQuestFirstly();

    /// <summary>For events that carry a car; the car is not used.</summary>
    public virtual void CompleteQuest(CarDataHolder cdh) => CompleteQuestFirstly();

    public virtual void CompleteQuest() => CompleteQuestFirstly();

    public virtual void CompleteQuestFirstly()
    {
        SetQuestComplete(true);
        onQuestCompleteFirstly.Invoke();
    }

    public virtual void SetQuestComplete(bool value)
    {
        Completed = value;
        if (!value)
        {
            onInitialize.Invoke();
            return;
        }
        FreerideServices.SendEvent(AnalyticsEvents.CompleteQuest(questId));
        onQuestComplete.Invoke();
        FreerideServices.ShowInterstitial();
    }

    protected string Key(string format) => string.Format(CultureInfo.InvariantCulture, format, questId);
}
