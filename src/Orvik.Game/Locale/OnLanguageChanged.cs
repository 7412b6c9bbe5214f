namespace Orvik.Locale;

/// <summary>A listener of <see cref="LangManager.onLanguageChanged"/>.</summary>
public delegate void OnLanguageChanged(DeviceLanguage newLanguage);
