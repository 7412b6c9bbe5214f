using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Online;

/// <summary>A player card of the online screens. The game only ever clears it, from events bound in the scene.</summary>
public class PlayerInfoHolder : Behaviour
{
    public SceneObject? mainPanel;
    public SceneObject? placeholderObject;
    public Image? CarIcon;
    public Text? NameText;
    public Text? levelText;
    public Text? wins;
    public Text? looses;
    public Text? winLooseRate;

    /// <summary>Not filled by the game.</summary>
    public Image? ratingStar;

    public SceneObject? readyObject;

    public void Clear()
    {
        // Both halves or neither: swapping just one could leave the card blank.
        if (placeholderObject != null && mainPanel != null)
        {
            placeholderObject.SetActive(true);
            mainPanel.SetActive(false);
        }
        if (CarIcon != null) CarIcon.Sprite = null;
        if (NameText != null) NameText.Value = "";
        if (levelText != null) levelText.Value = "0";
        if (wins != null) wins.Value = "0";
        if (looses != null) looses.Value = "0";
        if (winLooseRate != null) winLooseRate.Value = "0.0";
        readyObject?.SetActive(false);
    }
}
