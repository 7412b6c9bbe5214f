using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Ads;

/// <summary>Shows which ad stack this run uses, e.g. "Ads: Lite (House) — RAM&lt;3500MB".</summary>
public sealed class AdsVariantLabel : Behaviour
{
    public Text? uiText;
    public string prefix = "Ads:";
    public bool verbose = true;

    protected override void OnEnable()
    {
        AdsManager.OnVariantResolved += OnResolved;
        UpdateLabel();
    }

    protected override void OnDisable() => AdsManager.OnVariantResolved -= OnResolved;

    private void OnResolved(AdsManager.AdsVariant variant, string reason) => UpdateLabel();

    public void UpdateLabel()
    {
        if (uiText == null) return;
        // A localized prefix rewrites the whole line in the player's language.
        if (uiText.GetComponent<Orvik.Locale.LocalizedText>() is { } localized) localized.ApplyLocalizedText();
        else uiText.Value = Compose(prefix, verbose);
    }

    /// <summary>The line for a prefix: "Ads: Lite (House) — auto".</summary>
    public static string Compose(string prefix) => Compose(prefix, true);

    private static string Compose(string prefix, bool verbose) => prefix + " " + (AdsManager.Instance?.GetVariantLabel(verbose) ?? "Unknown");
}
