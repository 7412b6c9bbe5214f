using Orvik.Platform.Engine;

namespace Orvik.Locale;

/// <summary>The languages the game offers, in the order the language list shows them, and the one to fall back to.</summary>
public sealed class LocalizationSettings
{
    public const string RESOURCE_NAME = "Lang/Settings";

    public DeviceLanguage defaultLanguage = DeviceLanguage.English;

    public List<DeviceLanguage> languages = new();

    /// <summary>The settings resource, loaded on first use and kept by the world; defaults when the game ships none.</summary>
    public static LocalizationSettings GetSettings()
    {
        var state = LocaleState.Of();
        if (state.Settings == null)
        {
            state.Settings = Resources.Load<LocalizationSettings>(RESOURCE_NAME);
            if (state.Settings == null)
            {
                Log.Info("Localization settings " + RESOURCE_NAME + " missing; only " + DeviceLanguage.English + " is offered.");
                state.Settings = new LocalizationSettings { languages = { DeviceLanguage.English } };
            }
        }
        return state.Settings;
    }
}
