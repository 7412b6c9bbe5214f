using Orvik.Locale;
using Orvik.Platform.Engine;
using Orvik.Platform.Rendering;

namespace Orvik.Game.Missions;

/// <summary>A sign in the world (a <see cref="WorldText"/>) showing a text of the string document, following the language.</summary>
public class LocalizedWorldText : Behaviour
{
    public string id = "";

    /// <summary>Fills a translated pattern in; the sign is rewritten through it.</summary>
    public Func<string, string>? format;

    private OnLanguageChanged? listener;

    public string TextID
    {
        get => id;
        set
        {
            if (value == id) return;
            id = value ?? "";
            Apply();
        }
    }

    protected override void OnEnable()
    {
        listener ??= _ => Apply();
        LangManager.onLanguageChanged += listener;
        Apply();
    }

    protected override void OnDisable()
    {
        if (listener != null) LangManager.onLanguageChanged -= listener;
    }

    private void Apply()
    {
        var sign = GetComponent<WorldText>();
        if (sign == null || id.Length == 0) return;
        string s = LangManager.Text(id);
        if (format != null) s = format(s);
        sign.Text = s;
    }
}
