using Orvik.Game.Missions;
using Orvik.Platform.Engine;

namespace Orvik.Game.Freeride;

// The controller's side of missions and quests: who the player is, where the arrow points, which quest hears which part.
public partial class GameController3
{
    private readonly List<Quest> quests = new();
    private readonly List<QuestPart> routedParts = new();
    private Transform? navigationTarget;

    /// <summary>
    /// What the navigation arrow points at: a mission's goal, or null for none. Missions set and clear it; it is the
    /// <see cref="navigator"/>'s target when the level has the arrow, and kept here when it has none.
    /// </summary>
    public Transform? NavigationTarget
    {
        get => navigator != null && !navigator.IsDestroyed ? navigator.Target : navigationTarget;
        set
        {
            if (NavigationTarget == value) return;
            navigationTarget = value;
            if (navigator != null && !navigator.IsDestroyed) navigator.Target = value;
            var listeners = onNavigationTargetChanged;
            if (listeners == null) return;
            foreach (Action<Transform?> l in listeners.GetInvocationList())
            {
                try { l(value); }
                catch (Exception e) { Log.Error(Name + " : navigation target listener failed: " + e); }
            }
        }
    }

    public event Action<Transform?>? onNavigationTargetChanged;

    /// <summary>True once the quest parts are routed: stored parts wait for it before they report again.</summary>
    public bool QuestPartsRouted { get; private set; }

    /// <summary>The quests the level started with, in the order part reports are routed to them.</summary>
    public IReadOnlyList<Quest> Quests => quests;

    /// <summary>The transform of the car the player drives now.</summary>
    public Transform? GetPlayerCar() => car;

    /// <summary>Once, at the start: later car changes do not reassign the missions.</summary>
    private void TellMissionsThePlayer()
    {
        foreach (var mission in World.FindObjectsOfType<Mission>(true)) mission.SetPlayer(car);
    }

    private void RouteQuestParts()
    {
        UnrouteQuestParts();
        quests.AddRange(World.FindObjectsOfType<Quest>());
        foreach (var part in World.FindObjectsOfType<QuestPart>())
        {
            Log.Info(Name + " : quest part " + part.SceneObject.Name);
            part.onQuestPartComplete += OnQuestPartComplete;
            routedParts.Add(part);
        }
        QuestPartsRouted = true;
    }

    private void UnrouteQuestParts()
    {
        foreach (var part in routedParts) part.onQuestPartComplete -= OnQuestPartComplete;
        routedParts.Clear();
        quests.Clear();
        QuestPartsRouted = false;
    }

    /// <summary>Only the first quest with that number hears it.</summary>
    private void OnQuestPartComplete(int id, int partId)
    {
        foreach (var quest in quests)
        {
            if (quest.IsDestroyed || quest.questId != id) continue;
            quest.OnQuestStageComplete(partId);
            return;
        }
    }
}
