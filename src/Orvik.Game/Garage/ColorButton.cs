using Orvik.Platform.Engine;
using Orvik.Platform.UI;

namespace Orvik.Game.Garage;

/// <summary>One colour of the garage's colour panel: its swatch, lock picture, waiting time and cost.</summary>
public class ColorButton : Behaviour
{
    public Button? button;
    public Image? image;
    public SceneObject? lockObject;
    public Text? timeText;
    public Text? costText;
    public SceneObject? paymentButton;
    public AvailableColors.ColorState? colorEntity;

    /// <summary>The frame around the colour the car wears.</summary>
    public SceneObject? selectedMark;

    /// <summary>What <see cref="timeText"/> shows now, as a key; the largest value until something is shown.</summary>
    public long shownTimeKey = long.MaxValue;

    public bool IsLocked => lockObject != null && lockObject.ActiveSelf;

    public void SetLocked(bool locked) => lockObject?.SetActive(locked);

    public void SetSelected(bool selected)
    {
        if (selectedMark != null && selectedMark.ActiveSelf != selected) selectedMark.SetActive(selected);
    }
}
