using Orvik.Game.Freeride;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Analytics;

/// <summary>
/// Reports "ANALYTICS_{eventName}" the first time <see cref="RegisterEvent"/> runs (bound to any scene event), once
/// per installation.
/// </summary>
public class AnalyticsUtils : Behaviour
{
    public string eventName = "";
    public bool alreadyDone;

    public string Key => AnalyticsEvents.OneShot(eventName);

    protected override void OnStart() => alreadyDone = Prefs.GetInt(Key, 0) == AnalyticsTrigger.DoneValue;

    public void RegisterEvent()
    {
        // Bound events may fire before this component's first frame: the stored mark counts even then.
        if (alreadyDone || Prefs.GetInt(Key, 0) == AnalyticsTrigger.DoneValue)
        {
            alreadyDone = true;
            return;
        }
        string key = Key;
        FreerideServices.SendEvent(key);
        alreadyDone = true;
        Prefs.SetInt(key, AnalyticsTrigger.DoneValue);
        Log.Info(key);
    }
}
