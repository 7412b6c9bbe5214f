using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Game.Scenes;

/// <summary>
/// One-off fixes applied when a newer build first runs: compares the stored build code with
/// <see cref="newVersionCode"/>, patches, then stores the new code.
/// </summary>
public class Patches : Behaviour
{
    /// <summary>
    /// Resets the stored language choice. The language manager fills this in when it exists; until then a
    /// newer build only logs that there was no language to reset.
    /// </summary>
    public static Action? LanguageResetHook
    {
        get => GameContext.Find?.LanguageResetHook;
        set => GameContext.Current.LanguageResetHook = value;
    }

    public int newVersionCode = 1;
    public int oldVersionCode;

    protected override void OnCreate()
    {
        LoadVersionCode();
        Patch();
        SaveVersionCode();
    }

    public void LoadVersionCode() => oldVersionCode = Prefs.GetInt(Constants.VERSION_CODE_PREF, 0);

    public void Patch()
    {
        if (oldVersionCode >= newVersionCode) return;
        var reset = LanguageResetHook;
        if (reset == null)
        {
            Log.Info(Name + " : new build " + newVersionCode + ", no language manager to reset.");
            return;
        }
        try { reset(); }
        catch (Exception e) { Log.Error(Name + " : language reset failed: " + e.Message); }
    }

    public void SaveVersionCode() => Prefs.SetInt(Constants.VERSION_CODE_PREF, newVersionCode);
}
