using System.Globalization;
using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.UI;

/// <summary>Shows a money change: "+250" in the gain colour, "-40" in the loss colour; re-shown to restart its animation.</summary>
public class MoneyPopupHolder : Behaviour
{
    public Color positiveColor = new(0f, 1f, 0f, 1f);
    public Color negativeColor = new(1f, 0f, 0f, 1f);
    public Text? text;

    protected override void OnCreate() => text ??= GetComponent<Text>();

    public void ShowPopup(int diffSum)
    {
        if (diffSum == 0) return;
        SceneObject.SetActive(false);
        if (text != null)
        {
            text.Color = diffSum > 0 ? positiveColor : negativeColor;
            text.Value = diffSum > 0
                ? "+" + diffSum.ToString(CultureInfo.InvariantCulture)
                : diffSum.ToString(CultureInfo.InvariantCulture);
        }
        SceneObject.SetActive(true);
    }
}
