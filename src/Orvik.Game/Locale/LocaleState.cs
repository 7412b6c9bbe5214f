using System.Xml;
using Orvik.Platform.Engine;

namespace Orvik.Locale;

/// <summary>
/// One game's language state behind the statics of <see cref="LangManager"/>: the manager, the loaded document, the
/// current language and the listeners. Kept by the world, so two games in one process each have their own.
/// </summary>
public sealed class LocaleState : WorldSystem
{
    public LocaleState(World world) : base(world) { }

    public LangManager? Instance;

    public XmlDocument? LangDoc;

    public bool LoadTried;

    public DeviceLanguage CurrentLanguage = DeviceLanguage.Unknown;

    public LocalizationSettings? Settings;

    public OnLanguageChanged? LanguageChanged;

    /// <summary>Stands in for the system's language (tests, playtests).</summary>
    public DeviceLanguage? DeviceLanguageOverride;

    internal static LocaleState Of() =>
        (World.Current ?? throw new InvalidOperationException("No world is running.")).GetSystem<LocaleState>();

    internal static LocaleState? Find() => World.Current?.GetSystem<LocaleState>();
}
