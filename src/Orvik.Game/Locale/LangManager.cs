using System.Xml;
using Orvik.Platform.Application;
using Orvik.Platform.Engine;
using Orvik.Platform.Storage;

namespace Orvik.Locale;

/// <summary>
/// Owns the string document and the player's language. The language is stored under
/// <see cref="LANGUAGE_PREF"/> as the number of its <see cref="DeviceLanguage"/>; the first start takes the
/// system's language when the game offers it. Changing it raises <see cref="onLanguageChanged"/>, and every
/// enabled <see cref="LocalizedText"/> rewrites itself. The statics forward to the current world's
/// <see cref="LocaleState"/>.
/// </summary>
public class LangManager : Behaviour
{
    public const string DEFAULT_LANG_FILE_NAME = "Lang/LangData";
    public const string LANGUAGE_PREF = "interface_language";

    /// <summary>The document to load (editor-set; the built-in one when created by <see cref="Create"/>).</summary>
    public TextAsset? langFile;

    public static event OnLanguageChanged? onLanguageChanged
    {
        add => LocaleState.Of().LanguageChanged += value;
        remove
        {
            if (LocaleState.Find() is { } s) s.LanguageChanged -= value;
        }
    }

    public static LangManager? Instance => LocaleState.Find()?.Instance;

    public static LocalizationSettings Settings => LocalizationSettings.GetSettings();

    /// <summary>The language the system reports, as the document names it; <see cref="DeviceLanguage.Unknown"/> otherwise.</summary>
    public static DeviceLanguage SystemDeviceLanguage
    {
        get
        {
            if (LocaleState.Find()?.DeviceLanguageOverride is { } over) return over;
            var system = AppControl.SystemLanguage;
            return Enum.TryParse<DeviceLanguage>(system.ToString(), out var lang) ? lang : DeviceLanguage.Unknown;
        }
    }

    public static DeviceLanguage CurrentLanguage
    {
        get
        {
            var state = LocaleState.Of();
            var settings = Settings;
            if (Prefs.HasKey(LANGUAGE_PREF))
            {
                int stored = Prefs.GetInt(LANGUAGE_PREF, (int)settings.defaultLanguage);
                // A number no language has (a damaged or foreign value) reads as the default.
                state.CurrentLanguage = stored is >= 0 and < (int)DeviceLanguage.Unknown ? (DeviceLanguage)stored : settings.defaultLanguage;
            }
            else
            {
                var device = SystemDeviceLanguage;
                CurrentLanguage = settings.languages.Contains(device) ? device : settings.defaultLanguage;
            }
            return state.CurrentLanguage;
        }
        set
        {
            LocaleState.Of().CurrentLanguage = value;
            Prefs.SetInt(LANGUAGE_PREF, (int)value);
        }
    }

    /// <summary>Forgets the player's choice; the next start chooses again.</summary>
    public static void Reset() => Prefs.DeleteKey(LANGUAGE_PREF);

    /// <summary>The loaded document, loading it first when none is.</summary>
    public XmlDocument? LangDoc
    {
        get
        {
            var state = LocaleState.Of();
            // A document that failed to load is not parsed (and logged) again on every lookup.
            if (state.LangDoc == null && !state.LoadTried) LoadLangFile();
            return state.LangDoc;
        }
    }

    /// <summary>The game's manager with the built-in document, kept across scene loads.</summary>
    public static LangManager Create()
    {
        if (Instance is { } existing) return existing;
        var obj = new SceneObject("LangManager");
        var manager = obj.AddComponent<LangManager>(m => m.langFile = Resources.Load<TextAsset>(DEFAULT_LANG_FILE_NAME));
        obj.World.KeepAcrossLoads(obj);
        return manager;
    }

    protected override void OnEnable()
    {
        var state = LocaleState.Of();
        if (state.Instance != null && state.Instance != this && !state.Instance.IsDestroyed)
        {
            Log.Info(SceneObject.Name + ": LangManager already loaded. Destroy object!");
            SceneObject.Destroy(SceneObject);
            return;
        }
        state.Instance = this;
        InitializeLanguge();
        LoadLangFile();
    }

    protected override void OnDestroy()
    {
        if (LocaleState.Find() is { } state && state.Instance == this) state.Instance = null;
    }

    /// <summary>On the very first start: the system's language when offered, else the default; stored and announced once.</summary>
    public void InitializeLanguge()
    {
        if (Prefs.GetInt(LANGUAGE_PREF, -1) != -1) return;
        var device = SystemDeviceLanguage;
        ChangeLanguage(Settings.languages.Contains(device) ? device : Settings.defaultLanguage);
    }

    public void ChangeLanguage(DeviceLanguage newLanguage)
    {
        CurrentLanguage = newLanguage;
        Log.Info("Language: " + newLanguage);
        if (LocaleState.Of().LanguageChanged is not { } listeners) return;
        // One failing listener must not leave the labels after it in the old language.
        foreach (OnLanguageChanged listener in listeners.GetInvocationList())
        {
            try { listener(newLanguage); }
            catch (Exception e) { Log.Error("Language change listener failed: " + e.Message); }
        }
    }

    public bool LoadLangFile()
    {
        var state = LocaleState.Of();
        state.LoadTried = true;
        state.LangDoc = LangDocumentUtil.LoadFile(langFile);
        return state.LangDoc != null;
    }

    public string? Get(string id) => Get(id, CurrentLanguage);

    /// <summary>The translation in <paramref name="language"/>, else in the default language; null or empty when neither exists.</summary>
    public string? Get(string id, DeviceLanguage language)
    {
        var doc = LangDoc;
        var s = LangDocumentUtil.GetValueFrom(doc, id, language);
        if (string.IsNullOrEmpty(s)) s = LangDocumentUtil.GetValueFrom(doc, id, Settings.defaultLanguage);
        return s;
    }

    /// <summary>
    /// The text of <paramref name="id"/> for code that writes a label itself: the current language, else the
    /// default one, else <paramref name="fallback"/>, else the id itself, so a label is never left empty.
    /// </summary>
    public static string Text(string id, string? fallback = null)
    {
        string? s = null;
        try { s = Instance?.Get(id); }
        catch (Exception e) { Log.Error("Text " + id + " could not be looked up: " + e.Message); }
        if (!string.IsNullOrEmpty(s)) return s;
        return string.IsNullOrEmpty(fallback) ? id : fallback;
    }
}
