using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Locale;

/// <summary>
/// Makes the label on its scene object show the text of <see cref="TextID"/> in the player's language, and follow
/// every change of language while it is enabled. The label's own text is what it keeps when the document has no
/// translation; a label that has none shows the id, never nothing.
/// </summary>
public class LocalizedText : Behaviour
{
    public string id = "";

    /// <summary>Fills a translated pattern in ("{0} coins"); the label is rewritten through it.</summary>
    public Func<string, string>? format;

    private Text? label;
    private OnLanguageChanged? listener;

    public string TextID
    {
        get => id;
        set
        {
            value ??= "";
            if (value == id) return;
            id = value;
            ApplyLocalizedText();
        }
    }

    public Text? Label => label ??= GetComponent<Text>();

    /// <summary>Puts a localized text on the label; returns the label.</summary>
    public static Text Attach(Text label, string id, Func<string, string>? format = null)
    {
        var localized = label.GetComponent<LocalizedText>() ?? label.SceneObject.AddComponent<LocalizedText>();
        localized.id = id ?? "";
        localized.format = format;
        localized.ApplyLocalizedText();
        return label;
    }

    /// <summary>Localizes the first label on or under a widget (a button's caption, a toggle's label).</summary>
    public static T AttachToWidget<T>(T widget, string id) where T : Component
    {
        if (widget.GetComponentInChildren<Text>(true) is { } label) Attach(label, id);
        else Log.Warning(widget.Name + " has no label for the text " + id);
        return widget;
    }

    protected override void OnStart() => ApplyLocalizedText();

    protected override void OnEnable()
    {
        listener ??= ApplyLocalizedText;
        LangManager.onLanguageChanged += listener;
        if (LangManager.Instance != null) ApplyLocalizedText();
    }

    protected override void OnDisable()
    {
        if (listener != null) LangManager.onLanguageChanged -= listener;
    }

    public void ApplyLocalizedText()
    {
        if (string.IsNullOrEmpty(id) || LangManager.Instance == null) return;
        ApplyLocalizedText(LangManager.CurrentLanguage);
    }

    public void ApplyLocalizedText(DeviceLanguage language)
    {
        var manager = LangManager.Instance;
        if (string.IsNullOrEmpty(id) || manager == null || Label is not { } text) return;
        var s = manager.Get(id, language);
        if (string.IsNullOrEmpty(s))
        {
            if (text.Value.Length > 0) return;
            s = id;
        }
        else if (format != null)
        {
            try { s = format(s); }
            catch (FormatException e)
            {
                Log.Error("Text " + id + " in " + language + " does not fit its values: " + e.Message);
                return;
            }
        }
        if (s != text.Value) text.Value = s;
    }
}
