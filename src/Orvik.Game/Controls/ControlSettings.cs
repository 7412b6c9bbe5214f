using Orvik.Platform.Engine;

namespace Orvik.Game.Controls;

/// <summary>Finds where the settings dialog's confirmed values go.</summary>
internal static class ControlSettings
{
    /// <summary>The first active component in the scene that takes the settings (the level's controller), or null.</summary>
    public static IControlSettingsListener? Listener() => World.Current?.FindObjectOfType<IControlSettingsListener>();

    /// <summary>Stores an integer setting; a storage failure is logged and the game goes on.</summary>
    public static void Store(string owner, string key, int value)
    {
        try
        {
            Platform.Storage.Prefs.SetInt(key, value);
        }
        catch (Exception e)
        {
            Log.Error(owner + " : setting " + key + " was not stored: " + e.Message);
        }
    }
}
