using Orvik.Platform.Engine;

namespace Orvik.Game.Missions.Characters;

/// <summary>One place the passenger may wait at: her spot, where she walks to on arrival, and the two zones.</summary>
public class GirlMissionData : Behaviour
{
    public Transform? startPosition;
    public Transform? targetPosition;
    public Transform? startTriggerPosition;
    public Transform? endTriggerPosition;
}
