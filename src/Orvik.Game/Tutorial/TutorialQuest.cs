/*
 * Entering points the panel's button, picture and text at this quest; the button then raises
 * onQuestStart, and completion raises onQuestEnd.
 */
using Orvik.Game.Missions;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Tutorial;

/// <summary>A quest that explains itself: entering its zone opens the tutorial panel with its picture and text.</summary>
public class TutorialQuest : Quest
{
    public string tutorialTextId = "";
    public Sprite? tutorialPreview;
    public TutorialInfoHolder? infoHolder;
    public readonly BoundEvent onQuestStart = new();
    public readonly BoundEvent onQuestEnd = new();

    public void OnEnter()
    {
        if (infoHolder == null) return;
        infoHolder.SceneObject.SetActive(true);
        if (infoHolder.button != null)
        {
            // The panel outlives a visit, so without this a second entry would make one click
            // raise onQuestStart twice.
            infoHolder.button.OnClick.RemoveAllListeners();
            infoHolder.button.OnClick.AddListener(onQuestStart.Invoke);
        }
        if (infoHolder.image != null) infoHolder.image.Sprite = tutorialPreview;
        if (infoHolder.localizedText != null) infoHolder.localizedText.TextID = tutorialTextId;
    }

    public void OnExit() => infoHolder?.SceneObject.SetActive(false);

    public override void SetQuestComplete(bool value)
    {
        base.SetQuestComplete(value);
        // Raised after the base call, so listeners run once that has returned; passing true again
        // raises it again, false never does.
        if (value) onQuestEnd.Invoke();
    }
}
