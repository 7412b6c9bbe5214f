using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Missions;

/// <summary>A quest whose stage <see cref="Quest.completePartId"/> comes with the <see cref="countToComplete"/>-th refuel bought below 80 %.</summary>
public class CountedQuest : Quest
{
    public const string COUNT_KEY_FORMAT = "quest:{0}_refuel_count";

    /// <summary>A refuel counts only when the tank held less than this before it.</summary>
    public const float COUNTED_BELOW = 80f;

    public int countToComplete;

    public readonly BoundEvent onCountIncreased = new();

    private bool listening;

    public int Count
    {
        get => Prefs.GetInt(Key(COUNT_KEY_FORMAT), 0);
        set
        {
            Prefs.SetInt(Key(COUNT_KEY_FORMAT), value);
            if (Count == countToComplete) OnQuestStageComplete(completePartId);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Completed || listening) return;
        GasStation.onRefuel += OnRefuel;
        listening = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!listening) return;
        GasStation.onRefuel -= OnRefuel;
        listening = false;
    }

    private void OnRefuel(GasStation station, float oldValue, float newValue)
    {
        if (oldValue >= COUNTED_BELOW) return;
        Count++;
        onCountIncreased.Invoke();
    }
}
