using Orvik.Game.Persistence;
using Orvik.Platform.Engine;

namespace Orvik.Game.Tutorial;

/// <summary>A hint that shows itself on its first activation only, across runs: its flag is stored when it shows.</summary>
public class TutorialShower : Behaviour
{
    public string prefs_tag = "pref_tag";
    public bool showImmediate;
    public readonly BoundEvent onShowEvent = new();
    public readonly BoundEvent onHideEvent = new();

    /// <summary>It showed on this activation (false once it switched itself off as already seen).</summary>
    public bool Shown { get; private set; }

    protected override void OnEnable()
    {
        if (ExtendedPrefs.GetBool(prefs_tag) && !showImmediate)
        {
            Shown = false;
            SceneObject.SetActive(false);
            return;
        }
        Shown = true;
        ExtendedPrefs.SetBool(prefs_tag, true);
        onShowEvent.Invoke();
    }

    /// <summary>Only a hint that showed is hidden: one that switched itself off as seen never appeared.</summary>
    protected override void OnDisable()
    {
        if (!Shown) return;
        onHideEvent.Invoke();
        Shown = false;
    }
}
