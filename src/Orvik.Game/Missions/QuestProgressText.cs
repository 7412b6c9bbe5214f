/*
 * Looks its label up once at creation and fills it in on enabling, so a count that changes while
 * the text is shown appears only after it is switched off and on again. Without a quest or a label
 * the text stays as it was.
 */
using System.Globalization;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Missions;

/// <summary>Writes a counted quest's progress into the label on its object each time it is shown.</summary>
public class QuestProgressText : Behaviour
{
    public enum ValueType
    {
        TARGET_AND_CURRENT = 0,
        ONLY_CURRENT = 1,
        REMAINING = 2,
    }

    /// <summary>
    /// {0} is the number chosen by the type; only TARGET_AND_CURRENT also supplies {1}, the target.
    /// With a count of 3 out of 10, "X{0}" gives "X3" and "{0}/{1}" gives "3/10".
    /// </summary>
    public string format = "X{0}";
    public ValueType type = ValueType.ONLY_CURRENT;
    public CountedQuest? quest;

    private Text? label;

    protected override void OnCreate() => label = GetComponent<Text>();

    protected override void OnEnable()
    {
        if (quest == null || label == null) return;
        switch (type)
        {
            case ValueType.TARGET_AND_CURRENT:
                label.Value = string.Format(CultureInfo.InvariantCulture, format, quest.Count, quest.countToComplete);
                break;
            case ValueType.ONLY_CURRENT:
                label.Value = string.Format(CultureInfo.InvariantCulture, format, quest.Count);
                break;
            case ValueType.REMAINING:
                // A count of 3 towards 10 is passed to the format as 7.
                label.Value = string.Format(CultureInfo.InvariantCulture, format, quest.countToComplete - quest.Count);
                break;
        }
    }
}
