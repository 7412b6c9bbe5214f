using Orvik.Game.Persistence;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tutorial;

/// <summary>A one-time zone or object: off once its flag is stored, and always off while left with the default tag.</summary>
public class TutorialTrigger : Behaviour
{
    public const string DEFAULT_TAG = "tutorial_tag";

    public string tutorialPrefsTag = DEFAULT_TAG;
    public bool showImmediate;

    protected override void OnEnable()
    {
        if (tutorialPrefsTag == DEFAULT_TAG || (ExtendedPrefs.GetBool(tutorialPrefsTag) && !showImmediate))
            SceneObject.SetActive(false);
    }

    public void OnTutorialViewed() => ExtendedPrefs.SetBool(tutorialPrefsTag, true);
}
