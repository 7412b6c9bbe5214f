using System.Globalization;
using System.Numerics;
using Orvik.Game.Persistence;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>
/// The purse on screen: the balance label, rewritten only when the balance text changes, and a short-lived
/// "+500" or "−100" popup that floats up from it on every change.
/// </summary>
public class MoneyDisplay : Behaviour
{
    public Text? label;

    /// <summary>Where change popups appear; each is a fresh label under it.</summary>
    public RectTransform? popupAnchor;

    public float popupSeconds = 1.6f;
    public float popupRise = 48f;

    private readonly List<(Text Text, float Age)> popups = new();

    /// <summary>Subscribes to a purse; call before the purse wakes so the first balance is caught.</summary>
    public void Bind(PlayerMoney money)
    {
        money.onMoneyUpdate.AddListener(ShowBalance);
        money.onMoneyChanged.AddListener(ShowChange);
    }

    public void ShowBalance(string balance)
    {
        if (label != null && label.Value != balance) label.Value = balance;
    }

    public void ShowChange(int change)
    {
        if (popupAnchor == null || change == 0 || SceneObject.IsDestroyed) return;
        string text = (change > 0 ? "+" : "\u2212") + Math.Abs((long)change).ToString(CultureInfo.InvariantCulture);
        var t = UIFactory.CreateText(popupAnchor.Transform, "MoneyPopup", text, 24, TextAnchor.MiddleRight, change > 0 ? HudKit.Gain : HudKit.Loss);
        t.Bold = true;
        popups.Add((t, 0f));
    }

    /// <summary>Change popups on screen now, oldest first.</summary>
    public IReadOnlyList<Text> Popups => popups.Select(p => p.Text).ToArray();

    protected override void OnUpdate()
    {
        for (int i = popups.Count - 1; i >= 0; i--)
        {
            var (text, age) = popups[i];
            age += Time.UnscaledDeltaTime;
            if (age >= popupSeconds || text.IsDestroyed)
            {
                if (!text.IsDestroyed) SceneObject.Destroy(text.SceneObject);
                popups.RemoveAt(i);
                continue;
            }
            float k = age / popupSeconds;
            text.RectTransform.AnchoredPosition = new Vector2(0f, -popupRise * 0.3f + popupRise * k);
            var c = text.Color;
            text.Color = c.WithAlpha(1f - k * k);
            popups[i] = (text, age);
        }
    }
}
