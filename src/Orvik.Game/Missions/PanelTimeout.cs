using System.Collections;
using Orvik.Platform.Engine;

namespace Orvik.Game.Missions;

/// <summary>An end-of-mission panel that hides itself after a few seconds and says so.</summary>
public class PanelTimeout : Behaviour
{
    public float seconds = 4f;

    /// <summary>Raised when the panel hid itself (not when something else hid it).</summary>
    public readonly BoundEvent onTimedOut = new();

    protected override void OnEnable() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitSeconds(seconds);
        SceneObject.SetActive(false);
        onTimedOut.Invoke();
    }
}
