/*
 * While enabled, shows the current language in the Dropdown on its own object and turns a picked
 * index into a ChangeLanguage call, so entry positions must match Settings.languages.
 */
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Locale;

/// <summary>The language list of the settings: its entries are the offered languages, in the same order.</summary>
public class LanguageDropDown : Behaviour
{
    public LangManager? langManager;

    private Dropdown? dropdown;
    private Action<int>? listener;

    protected override void OnEnable()
    {
        dropdown ??= GetComponent<Dropdown>();
        if (dropdown == null) return;
        langManager ??= LangManager.Instance;
        int index = LangManager.Settings.languages.IndexOf(LangManager.CurrentLanguage);
        // A current language that is not offered gives index -1 and shows entry 0, without storing
        // that as a choice.
        dropdown.SetValueWithoutNotify(index < 0 ? 0 : index);
        listener ??= OnValueChanged;
        dropdown.OnValueChanged.AddListener(listener);
    }

    protected override void OnDisable()
    {
        if (dropdown != null && listener != null) dropdown.OnValueChanged.RemoveListener(listener);
    }

    private void OnValueChanged(int i)
    {
        var languages = LangManager.Settings.languages;
        // The manager found in OnEnable may be destroyed by now, so the current one is looked up
        // again.
        if (langManager == null || langManager.IsDestroyed) langManager = LangManager.Instance;
        if (langManager == null || i < 0 || i >= languages.Count) return;
        langManager.ChangeLanguage(languages[i]);
    }
}
