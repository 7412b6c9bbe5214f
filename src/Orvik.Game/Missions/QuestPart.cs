/*
 * Announces a stage by its quest and part numbers, holding no progress itself: a report is logged,
 * then handed to the subscribed listeners in turn. Repeated calls report again.
 */
using System.Globalization;
using Orvik.Platform.Engine;

namespace Orvik.Game.Missions;

/// <summary>Reports one stage of a quest; zones, pickups and buttons call <see cref="OnQuestPartComplete"/>.</summary>
public class QuestPart : Behaviour
{
    public int questId;
    public int partId;

    public event QuestPartDelegate? onQuestPartComplete;

    public virtual void OnQuestPartComplete()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Quest part {0} of quest:{1} Completed!", partId, questId));
        var listeners = onQuestPartComplete;
        if (listeners == null) return;
        // Listeners are called one by one so that an exception from one is logged and the rest
        // still hear of the part; a plain invoke would stop at the first throw.
        foreach (QuestPartDelegate l in listeners.GetInvocationList())
        {
            try { l(questId, partId); }
            catch (Exception e) { Log.Error(Name + " : quest part listener failed: " + e); }
        }
    }
}
