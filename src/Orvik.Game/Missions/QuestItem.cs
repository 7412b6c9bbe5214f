using Orvik.Platform.Engine;

namespace Orvik.Game.Missions;

/// <summary>Marks a thing carried in a car as belonging to a quest.</summary>
public class QuestItem : Behaviour
{
    public Quest? quest;
}
