using Orvik.Platform.Engine;

namespace Orvik.Game.Missions;

/// <summary>Marks a collider as belonging to a quest.</summary>
public class QuestTrigger : Behaviour
{
    public Quest? quest;
}
