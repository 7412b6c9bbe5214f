using Orvik.Platform.Physics;

namespace Orvik.Game.Missions;

/// <summary>A zone that follows one collider of its quest (one carrying a <see cref="QuestTrigger"/>) at a time.</summary>
public class QuestTriggerInvoker : TriggerInvoker
{
    public Quest? quest;

    /// <summary>The collider being followed and its marker.</summary>
    public struct QuestColliders
    {
        public Collider? coll;
        public QuestTrigger? trig;
    }

    private QuestColliders followed;

    public QuestTriggerInvoker() => oncePerBody = false;

    public Collider? Followed => followed.coll;

    protected override void OnEntry(Collider other)
    {
        if (quest == null || ReferenceEquals(other, followed.coll)) return;
        var marker = other.SceneObject.GetComponent<QuestTrigger>();
        if (marker?.quest == null || marker.quest.questId != quest.questId) return;
        InvokeIfMatches(other, enter);
        followed = new QuestColliders { coll = other, trig = marker };
    }

    protected override void OnStay(Collider other)
    {
        if (ReferenceEquals(other, followed.coll)) InvokeIfMatches(other, stay);
    }

    protected override void OnExit(Collider other)
    {
        if (!ReferenceEquals(other, followed.coll)) return;
        InvokeIfMatches(other, exit);
        followed = default;
    }
}
