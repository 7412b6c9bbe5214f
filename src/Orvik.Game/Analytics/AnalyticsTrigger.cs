using Orvik.Game.Freeride;
using Orvik.Game.Scenes;
using Orvik.Platform.Engine;
using Orvik.Platform.Physics;
using Orvik.Platform.Storage;

namespace Orvik.Game.Analytics;

/// <summary>
/// A trigger volume that reports "ANALYTICS_{eventName}_{tagName}" the first time a body of that tag enters it, once
/// per installation: the stored 3 under the same key remembers it across restarts.
/// </summary>
public class AnalyticsTrigger : Behaviour
{
    public const int DoneValue = 3;

    public string eventName = "";
    public string tagName = Constants.PLAYER_TAG;
    public readonly BoundEvent onDone = new();
    public bool alreadyDone;

    public string Key => AnalyticsEvents.OneShotTrigger(eventName, tagName);

    protected override void OnCreate() => alreadyDone = Prefs.GetInt(Key, 0) == DoneValue;

    public bool IsDone() => alreadyDone;

    public override void OnTriggerEnter(Collider other)
    {
        if (alreadyDone || !Tagged(other, tagName)) return;
        string key = Key;
        FreerideServices.SendEvent(key);
        alreadyDone = true;
        Prefs.SetInt(key, DoneValue);
        Log.Info(key);
        onDone.Invoke();
    }

    /// <summary>The collider's object or one above it (a car's body under its root) wears the tag.</summary>
    private static bool Tagged(Collider other, string tag)
    {
        for (var t = other.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.CompareTag(tag)) return true;
        }
        return false;
    }
}
