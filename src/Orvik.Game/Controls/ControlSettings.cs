using Orvik.Platform.Engine;

namespace Orvik.Game.Controls;

/// <summary>Finds where the settings dialog's confirmed values go.</summary>
internal static class ControlSettings
{
    /// <summary>A phone steers by tilting; a desktop with its keys.</summary>
    public static ControlTypeEnum DefaultControlType => Platform.Application.AppControl.IsMobile ? ControlTypeEnum.Accelerometr : ControlTypeEnum.Keyboard;

    /// <summary>The stored control type, out-of-range values clamped; the default when none is stored.</summary>
    public static ControlTypeEnum StoredControlType() =>
        (ControlTypeEnum)Math.Clamp(Platform.Storage.Prefs.GetInt(Scenes.Constants.CONTROL_TYPE_PREF, (int)DefaultControlType),
            (int)ControlTypeEnum.Accelerometr, (int)ControlTypeEnum.Keyboard);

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
