/*
 * Narrows the base zone to cars carrying the right cargo: the base class decides when a body has
 * entered or left, and each such report is turned into the vehicle above the collider and then
 * into that vehicle's quest items. A collider with no vehicle above it raises nothing.
 */
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Missions;

/// <summary>A zone that reacts to a car only for each item of its quest the car carries.</summary>
public class QuestItemTrigger : TriggerInvoker
{
    public Quest? quest;

    private readonly List<QuestItem> items = new();

    protected override void OnEntry(Collider other) => ForEachItem(other, true);

    protected override void OnExit(Collider other) => ForEachItem(other, false);

    private void ForEachItem(Collider other, bool entering)
    {
        var car = other.SceneObject.GetComponentInParent<VehiclePhysics>();
        if (car == null) return;
        items.Clear();
        items.AddRange(car.SceneObject.GetComponentsInChildren<QuestItem>());
        foreach (var item in items)
        {
            // Quests match by questId, so two Quest objects with the same number count as one; an
            // item that is inactive or has no quest is passed over.
            if (!item.IsActiveAndEnabled || item.quest == null || quest == null || item.quest.questId != quest.questId) continue;
            // Raised once per matching item, so a car with three of them raises enter three times;
            // the tag or layer filter still tests the collider, not the item.
            InvokeIfMatches(other, entering ? enter : exit);
        }
        items.Clear();
    }
}
