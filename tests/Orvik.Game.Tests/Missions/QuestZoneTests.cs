/*
 * Checks the two quest zones by teleporting bodies in and out of a trigger box and counting the
 * events raised. Bodies start 20 m away and get a few frames there, so that each entry comes from
 * the teleport and not from the setup; the frames stepped after a move let physics report the
 * contact.
 */
using System.Numerics;
using Orvik.Game.Missions;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Vehicles;

namespace Orvik.Game.Tests.Missions;

public class QuestZoneTests : IDisposable
{
    private readonly MissionWorld w = new();

    public void Dispose() => w.Dispose();

    private Quest NewQuest(int id) => new SceneObject("Quest" + id).AddComponent<Quest>(q => q.questId = id);

    /// <summary>
    /// Items of quest 2 count one by one, an item of quest 9 is passed over, and a car without
    /// items raises nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2 }, 2)]
    [InlineData(new[] { 2, 9 }, 1)]
    [InlineData(new int[0], 0)]
    public void AQuestItemZoneReactsOncePerItemOfItsQuestTheCarCarries(int[] carried, int enters)
    {
        var quest = NewQuest(2);
        // Both of the body's box colliders reach the zone, yet two items give 2 events and not 4:
        // the zone counts items, not colliders.
        var body = w.TwoBoxBody("Car", new Vector3(0, 0, 20), "Player");
        body.SceneObject.AddComponent<VehiclePhysics>();
        // A bare body without wheels draws both warnings, so they are declared before the first
        // frame.
        w.Log.Expect(LogLevel.Warning, "Car : vehicle body weighs only").Expect(LogLevel.Warning, "Car : vehicle has no wheels");
        foreach (int id in carried)
        {
            var item = new SceneObject("Item", body.Transform);
            item.AddComponent<QuestItem>(i => i.quest = id == 2 ? quest : NewQuest(id));
        }
        var zone = w.Zone<QuestItemTrigger>(new Vector3(0, 1, 0), z => z.quest = quest);
        int seen = 0;
        zone.enter.AddListener(() => seen++);
        w.Step(2);
        body.Teleport(Vector3.Zero, Quaternion.Identity);
        w.Step(3);
        Assert.Equal(enters, seen);
    }

    [Fact]
    public void AQuestColliderZoneFollowsOneMarkedColliderAtATime()
    {
        var quest = NewQuest(4);
        var first = w.TwoBoxBody("Crate", new Vector3(0, 0, 20), "Player");
        var second = w.TwoBoxBody("Barrel", new Vector3(10, 0, 20), "Player");
        // Child 0 is the lower box. The cabin stays unmarked, so its contacts must add no events.
        foreach (var b in new[] { first, second })
            b.Transform.GetChild(0).SceneObject.AddComponent<QuestTrigger>(t => t.quest = quest);
        var zone = w.Zone<QuestTriggerInvoker>(new Vector3(0, 1, 0), z => z.quest = quest);
        var seen = new List<string>();
        zone.enter.AddListener(() => seen.Add("enter"));
        zone.exit.AddListener(() => seen.Add("exit"));
        w.Step(2);

        first.Teleport(Vector3.Zero, Quaternion.Identity);
        w.Step(3);
        Assert.Equal(first.Transform.GetChild(0).GetComponent<BoxCollider>(), zone.Followed);
        // A second marked collider takes over; the first one's leaving is no longer followed.
        second.Teleport(new Vector3(0.5f, 0, 0), Quaternion.Identity);
        w.Step(3);
        first.Teleport(new Vector3(0, 0, 20), Quaternion.Identity);
        w.Step(3);
        second.Teleport(new Vector3(10, 0, 20), Quaternion.Identity);
        w.Step(3);
        // The enters belong to the crate and then the barrel; the single exit is the barrel's,
        // since the zone had stopped following the crate when it left.
        Assert.Equal(new[] { "enter", "enter", "exit" }, seen);
        Assert.Null(zone.Followed);
    }
}
